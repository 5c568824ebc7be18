using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>
/// The shared pool of road pieces, made anew at every level start with 500 pieces in advance, so laying and
/// breaking roads creates no objects during the run.
/// </summary>
public sealed class GroundPartPool : Behaviour
{
    public const int PoolSize = 500;
    public const string SpawnRootName = "GroundPoolRoot";

    public TapeGroundPart? targetPrefab;

    private Action<Level.LevelPreStartedREvent>? _onLevelPreStarted;
    // Every piece the current pool has handed out: thrown ones have left the container and would outlive it.
    private readonly HashSet<TapeGroundPart> _handedOut = new(ReferenceEqualityComparer.Instance);

    public static GroundPartPool? Instance { get; private set; }

    public ObjectPool<TapeGroundPart>? Pool { get; private set; }

    /// <summary>The container of every pooled piece of the current level.</summary>
    public Transform? SpawnRoot { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        ReactiveMessageHelper.OnEvent(this, _onLevelPreStarted ??= OnLevelPreStarted);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void OnLevelPreStarted(Level.LevelPreStartedREvent e) => Rebuild();

    /// <summary>Drops the previous pool with every piece in it and makes a fresh one.</summary>
    public void Rebuild()
    {
        if (targetPrefab is null) throw new InvalidOperationException($"The ground piece pool '{Name}' has no piece template (targetPrefab).");
        if (SpawnRoot.IsAlive()) Destroy(SpawnRoot.GameObject);
        foreach (var part in _handedOut)
            if (part.IsAlive()) Destroy(part.GameObject);
        _handedOut.Clear();
        SpawnRoot = new GameObject(SpawnRootName).Transform;
        Pool = new ObjectPool<TapeGroundPart>(targetPrefab.GameObject, null, null, PoolSize, SpawnRoot, true);
    }

    /// <summary>A standing piece under <paramref name="targetParent"/>, placed on it, in <paramref name="mat"/>.</summary>
    public TapeGroundPart GetGroundPart(Transform? targetParent, Material? mat)
    {
        // Pieces asked for before any level start still come from a pool.
        if (Pool is null || !SpawnRoot.IsAlive()) Rebuild();
        var part = Pool!.Pull();
        _handedOut.Add(part);
        var t = part.Transform;
        t.SetParent(targetParent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        part.ChangeSharedMat(mat);
        return part;
    }

    /// <summary>The scene's pool, made with <paramref name="template"/> when the scene has none.</summary>
    public static GroundPartPool Ensure(Func<TapeGroundPart> template)
    {
        var pool = Instance;
        if (pool.IsAlive()) return pool;
        var go = new GameObject("GroundPartPool");
        go.SetActive(false);
        pool = go.AddComponent<GroundPartPool>();
        pool.targetPrefab = template();
        go.SetActive(true);
        return pool;
    }
}
