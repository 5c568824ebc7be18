using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>
/// The shared pool of road pieces, made anew at every level start with 500 pieces in advance, so laying and
/// breaking roads creates no objects during the run. A new pool takes over the pieces of the last one that are
/// idle or still standing on the old level's road (the level manager hands those back before it drops the level):
/// only pieces still in the air are dropped, and made anew, so a level change does not rebuild hundreds of pieces.
/// </summary>
public sealed class GroundPartPool : Behaviour
{
    public const int PoolSize = 500;
    public const string SpawnRootName = "GroundPoolRoot";

    /// <summary>
    /// Grid cells made ready with every pool for thrown pieces that come to rest where nothing lay before (a few
    /// per level; each costs a small array), so landing there allocates nothing in play.
    /// </summary>
    public const int RestingCellsAhead = 64;

    public TapeGroundPart? targetPrefab;

    private Action<Level.LevelPreStartedREvent>? _onLevelPreStarted;
    private Action? _onBeforeLevelLoad;
    private LevelManager? _levels;
    // Standing pieces taken off the old level's road before it went, and idle ones, for the next pool.
    private readonly List<TapeGroundPart> _kept = new();
    // Every piece the current pool has handed out: thrown ones have left the container and would outlive it.
    private readonly HashSet<TapeGroundPart> _handedOut = new(ReferenceEqualityComparer.Instance);

    public static GroundPartPool? Instance { get => WorldInstance<GroundPartPool>.Current; private set => WorldInstance<GroundPartPool>.Current = value; }

    public ObjectPool<TapeGroundPart>? Pool { get; private set; }

    /// <summary>The container of every pooled piece of the current level.</summary>
    public Transform? SpawnRoot { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        ReactiveMessageHelper.OnEvent(this, _onLevelPreStarted ??= OnLevelPreStarted);
        _levels = Singleton.Get<LevelManager>();
        if (_levels.IsAlive()) _levels.OnBeforeLevelLoad.AddListener(_onBeforeLevelLoad ??= KeepStandingPieces);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (_levels.IsAlive() && _onBeforeLevelLoad is not null) _levels.OnBeforeLevelLoad.RemoveListener(_onBeforeLevelLoad);
    }

    /// <summary>
    /// Takes the pieces still standing on the road off it, into the pool's container and out of play, before the
    /// level under them is dropped; the next level's pool takes them over.
    /// </summary>
    public void KeepStandingPieces()
    {
        if (!SpawnRoot.IsAlive()) return;
        foreach (var part in _handedOut)
        {
            if (!part.IsAlive() || part.IsBroken) continue;
            part.PutAway(SpawnRoot);
            _kept.Add(part);
        }
        foreach (var part in _kept) _handedOut.Remove(part);
    }

    private void OnLevelPreStarted(Level.LevelPreStartedREvent e) => Rebuild();

    /// <summary>
    /// Drops the previous pool and makes a fresh one in a new container: the old pool's idle pieces and the pieces
    /// kept from the old road move over, every other piece it handed out is destroyed, and new pieces fill it up.
    /// </summary>
    public void Rebuild()
    {
        if (targetPrefab is null) throw new InvalidOperationException($"The ground piece pool '{Name}' has no piece template (targetPrefab).");
        Pool?.TakeIdle(_kept);
        foreach (var part in _handedOut)
            if (part.IsAlive() && !part.IsInactive) Destroy(part.GameObject);
        _handedOut.Clear();
        var oldRoot = SpawnRoot;
        SpawnRoot = new GameObject(SpawnRootName).Transform;
        Pool = new ObjectPool<TapeGroundPart>(targetPrefab.GameObject, null, null, 0, SpawnRoot, true);
        int adopted = 0;
        for (int i = 0; i < _kept.Count && adopted < PoolSize; i++)
        {
            var part = _kept[i];
            if (!part.IsAlive()) continue;
            Pool.Adopt(part, SpawnRoot);
            adopted++;
        }
        _kept.Clear();
        if (oldRoot.IsAlive()) Destroy(oldRoot.GameObject);
        Pool.Spawn(PoolSize - adopted);
        TapeRunner.Engine.World.Current?.System<PhysicsSystem>().ReserveRestingCells(RestingCellsAhead);
        // A thrown piece leaves its road for the root of its scene.
        SpawnRoot.GameObject.Scene?.ReserveRoots(PoolSize);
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
