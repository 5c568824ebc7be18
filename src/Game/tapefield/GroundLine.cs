using System.Collections;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>A line of pieces: one per spawn node, from the shared pool, or placed individually on special lines.</summary>
public sealed class GroundLine : Behaviour
{
    public List<Transform> groundPartSpawnRootsList = new();
    public bool useSpecial;
    public TapeGroundPart? groundPartPrefab;

    public int PerExp { get; set; } = 1;

    /// <summary>
    /// Lays the line in <paramref name="mat"/>: special lines instantiate their own pieces; pooled lines pull from
    /// the shared pool, one piece per frame when <paramref name="smooth"/>.
    /// </summary>
    public void Spawn(Material? mat, bool smooth)
    {
        if (useSpecial)
        {
            if (groundPartPrefab is null) throw new InvalidOperationException($"The special ground line '{Name}' has no piece template (groundPartPrefab).");
            for (int i = 0; i < groundPartSpawnRootsList.Count; i++)
            {
                var part = Instantiate(groundPartPrefab, groundPartSpawnRootsList[i]);
                part.ChangeSharedMat(mat);
                part.SetExperience(PerExp);
            }
            return;
        }
        var pool = RequirePool();
        if (smooth)
        {
            StartCoroutine(SpawnSmooth(pool, mat));
            return;
        }
        for (int i = 0; i < groundPartSpawnRootsList.Count; i++) pool.GetGroundPart(groundPartSpawnRootsList[i], mat);
    }

    private IEnumerator SpawnSmooth(GroundPartPool pool, Material? mat)
    {
        for (int i = 0; i < groundPartSpawnRootsList.Count; i++)
        {
            if (!pool.IsAlive()) yield break;
            pool.GetGroundPart(groundPartSpawnRootsList[i], mat);
            yield return null;
        }
    }

    private GroundPartPool RequirePool()
    {
        var pool = GroundPartPool.Instance;
        if (!pool.IsAlive()) throw new InvalidOperationException($"The ground line '{Name}' needs a ground piece pool in the scene.");
        return pool;
    }

    public void Dispose() => StopAllCoroutines();
}

/// <summary>Lines of pieces laid together, line after line when smooth.</summary>
public sealed class GroundPartHolder : Behaviour
{
    public const float LineWait = 0.1f;

    public List<GroundLine> groundLineList = new();
    public Material? targetMaterial;

    private readonly WaitForSeconds _wait = new(LineWait);

    /// <summary>Lays every line in <paramref name="mat"/> (or the holder's own material); smooth builds from the last line back.</summary>
    public void Build(Material? mat, bool smooth, int perExp)
    {
        var m = mat ?? targetMaterial;
        if (smooth)
        {
            StartCoroutine(BuildSmooth(m, perExp));
            return;
        }
        for (int i = 0; i < groundLineList.Count; i++)
        {
            var line = groundLineList[i];
            line.PerExp = perExp;
            line.Spawn(m, false);
        }
    }

    private IEnumerator BuildSmooth(Material? m, int perExp)
    {
        for (int i = groundLineList.Count - 1; i >= 0; i--)
        {
            var line = groundLineList[i];
            line.PerExp = perExp;
            line.Spawn(m, true);
            yield return _wait;
        }
    }

    public void Dispose() => StopAllCoroutines();
}
