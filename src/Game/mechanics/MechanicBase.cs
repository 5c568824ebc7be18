/*
 * Runs reusable motions through a small state machine: Awake picks what drives the mechanic, Init
 * prepares and begins it, and Tick reaches the subclass only while the motion is begun, not paused
 * and not stopped. In Self mode the mechanic puts an updater component on its own object, and that
 * updater passes the engine's step to MechanicBase.Tick, which calls MTick. In Manager mode it is
 * filed with CoreMechanicsManager and gets no updater. Callers use the public methods, which check
 * the state flags before they call the subclass hooks.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Mechanics;

public enum MechanicUpdateType { None = 0, Normal = 1, Fixed = 2, Late = 3 }

public enum InitType { Create = 0, Enable = 1, Start = 2, Manually = 3 }

public enum ManageType { Self = 0, Manager = 1 }

public enum RepeatType { Loop = 0, Once = 1, Repeat = 2 }

/// <summary>
/// A reusable motion on a scene object: initialise, begin, pause, continue, stop, and a tick driven
/// by an updater component the mechanic adds to its own object.
/// </summary>
public abstract class MechanicBase : Behaviour
{
    [SerializeField] private MechanicUpdateType updateType = MechanicUpdateType.Normal;
    [SerializeField] private InitType initType = InitType.Create;
    [SerializeField] private ManageType manageType = ManageType.Self;

    private bool _hasInitialized;
    /// <summary>
    /// Set by Stop and not cleared again, so a stopped mechanic can no longer be paused, continued
    /// or ticked.
    /// </summary>
    private bool _hasStopped;
    private bool _hasPaused;
    private bool _hasBegan;

    public MechanicUpdaterBase? mechanicUpdaterBase;

    public MechanicUpdateType UpdateType { get => updateType; set => updateType = value; }
    public InitType InitType { get => initType; set => initType = value; }
    public ManageType ManageType { get => manageType; set => manageType = value; }
    public bool HasInitialized => _hasInitialized;
    public bool HasStopped => _hasStopped;
    public bool HasPaused => _hasPaused;
    public bool HasBegan => _hasBegan;

    /// <summary>
    /// False in Manager mode, and also for update type None, since Awake then leaves the updater
    /// null. In both cases Awake, OnEnable, Start and InitManuel skip initialisation, and only a
    /// direct call to Init starts the mechanic.
    /// </summary>
    private bool SelfDriven => manageType == ManageType.Self && mechanicUpdaterBase is not null;

    protected override void Awake()
    {
        // AddMechanic below needs Instance, which the manager sets in its own Awake, so
        // AddComponent has to run that Awake before it returns.
        if (!CoreMechanicsManager.Instance.IsAlive())
            new GameObject("CoreMechanicsManager").AddComponent<CoreMechanicsManager>();

        if (manageType == ManageType.Manager)
        {
            CoreMechanicsManager.Instance!.AddMechanic(this);
        }
        else
        {
            // A copy of a template already carries its updater.
            mechanicUpdaterBase = updateType switch
            {
                MechanicUpdateType.None => null,
                MechanicUpdateType.Normal => GetOrAdd<MechanicNormalUpdater>(),
                MechanicUpdateType.Fixed => GetOrAdd<MechanicFixedUpdater>(),
                MechanicUpdateType.Late => GetOrAdd<MechanicLateUpdater>(),
                _ => throw new ArgumentOutOfRangeException(nameof(updateType), updateType, "Unknown mechanic update type."),
            };
        }
        // Has to come after the switch, because SelfDriven reads the updater chosen there.
        if (SelfDriven && initType == InitType.Create) Init();
    }

    private MechanicUpdaterBase GetOrAdd<T>() where T : MechanicUpdaterBase, new()
    {
        // The stored updater is reused only if it has the wanted type, is alive and sits on this
        // very object. A reference to an updater on another object fails the last test, and this
        // object gets its own.
        if (mechanicUpdaterBase is T existing && existing.IsAlive() && existing.GameObject == GameObject) return existing;
        return GameObject.AddComponent<T>();
    }

    protected override void OnEnable()
    {
        // Init returns at once after its first run, so switching the object off and on does not
        // restart the motion.
        if (SelfDriven && initType == InitType.Enable) Init();
    }

    protected override void Start()
    {
        if (SelfDriven && initType == InitType.Start) Init();
    }

    protected override void OnDisable()
    {
        // The manager may be destroyed before this object when a world is torn down, hence the
        // test.
        if (manageType == ManageType.Manager && CoreMechanicsManager.Instance.IsAlive())
            CoreMechanicsManager.Instance.RemoveMechanic(this);
    }

    /// <summary>Initialises a mechanic set to be started by its owner.</summary>
    public void InitManuel()
    {
        if (SelfDriven && initType == InitType.Manually) Init();
    }

    public void Init()
    {
        if (_hasInitialized) return;
        // Set before MInit, so a nested Init call returns at once while a Begin call from inside
        // MInit gets through.
        _hasInitialized = true;
        if (manageType == ManageType.Self) mechanicUpdaterBase?.Init(this);
        MInit();
        // MInit may already have called Begin; this test keeps MBegin from running twice.
        if (!_hasBegan)
        {
            _hasBegan = true;
            MBegin();
        }
    }

    public void Begin()
    {
        if (!_hasInitialized || _hasBegan) return;
        _hasBegan = true;
        MBegin();
    }

    public void Stop()
    {
        if (!_hasInitialized || _hasStopped) return;
        _hasStopped = true;
        MStop();
    }

    public void Pause()
    {
        if (!_hasInitialized || _hasPaused || _hasStopped) return;
        _hasPaused = true;
        MPause();
    }

    public void Continue()
    {
        // Continue only undoes a pause. Stopping a paused mechanic is final, and the paused flag
        // then stays set.
        if (!_hasInitialized || !_hasPaused || _hasStopped) return;
        _hasPaused = false;
        MContinue();
    }

    public void Tick(float timeDelta)
    {
        if (!_hasInitialized || !_hasBegan || _hasPaused || _hasStopped) return;
        MTick(timeDelta);
    }

    public abstract void MInit();
    public abstract void MBegin();
    public abstract void MStop();
    public abstract void MPause();
    public abstract void MContinue();
    public abstract void MTick(float timeDelta);
}

/// <summary>Drives one mechanic's tick from an engine step.</summary>
public abstract class MechanicUpdaterBase : Behaviour
{
    public MechanicBase? myMechanic;
    private bool _isInitialized;

    public void Init(MechanicBase mechanic)
    {
        // The first mechanic stays bound; later calls change nothing.
        if (_isInitialized) return;
        _isInitialized = true;
        myMechanic = mechanic;
    }

    public void Tick(float timeDelta)
    {
        // The updater is added in Awake but bound only in Init, so steps that arrive in between,
        // for example while the mechanic waits for InitManuel, are dropped here.
        if (_isInitialized && myMechanic is not null) myMechanic.Tick(timeDelta);
    }
}

public sealed class MechanicNormalUpdater : MechanicUpdaterBase
{
    protected override void Update() => Tick(Time.DeltaTime);
}

public sealed class MechanicFixedUpdater : MechanicUpdaterBase
{
    protected override void FixedUpdate() => Tick(Time.FixedDeltaTime);
}

public sealed class MechanicLateUpdater : MechanicUpdaterBase
{
    protected override void LateUpdate() => Tick(Time.DeltaTime);
}

/// <summary>One per game: holds the mechanics that ask to be managed.</summary>
public sealed class CoreMechanicsManager : Behaviour
{
    private readonly Dictionary<int, MechanicBase> _mechanicBaseDict = new();

    public static CoreMechanicsManager? Instance { get => WorldInstance<CoreMechanicsManager>.Current; private set => WorldInstance<CoreMechanicsManager>.Current = value; }

    public int Count => _mechanicBaseDict.Count;

    protected override void Awake()
    {
        // A second manager destroys its whole object and leaves the first one registered. Without
        // the return it would still take over Instance.
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>
    /// The key is the scene object's id, so an object holds at most one entry: TryAdd keeps the
    /// first mechanic and ignores a later one.
    /// </summary>
    public void AddMechanic(MechanicBase mechanic) => _mechanicBaseDict.TryAdd(mechanic.GameObject.InstanceId, mechanic);

    public void RemoveMechanic(MechanicBase mechanic) => _mechanicBaseDict.Remove(mechanic.GameObject.InstanceId);
}
