using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>
/// The scene bootstrap, one per game scene. At its creation, before any other component of the scene is created,
/// it resets the process-wide services, creates and initialises the two manager groups, runs the binding assets,
/// announces the game's initialisation and lets the game manager write its records; at its first frame it gives
/// every manager its ManagerStart. When any of that fails, the game manager writes nothing for the rest of the run.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class ManagerConstructor : Behaviour
{
    // Kept per thread: the game runs on one, parallel tests each on their own.
    [ThreadStatic] private static StaticState? _stateOfThread;
    private static StaticState S => _stateOfThread ??= new StaticState();

    private sealed class StaticState
    {
        public Action<int, int>? ReserveTweens = DefaultReserveTweens;
    }

    public const int TweenCapacity = 500;
    public const int SequenceCapacity = 500;
    public const int TargetFrameRate = 60;

    /// <summary>Reserves the tween library's room (tweens, sequences) before any manager exists.</summary>
    public static readonly Action<int, int> DefaultReserveTweens = Tweens.SetCapacity;

    /// <summary>The reservation the bootstrap makes; tests watch it through here.</summary>
    public static Action<int, int>? ReserveTweens { get => S.ReserveTweens; set => S.ReserveTweens = value; }

    [SerializeField] private ManagerContainer? managerContainer;
    public List<ManagerBase> atSceneInitializeInitialManagerList = new();
    public List<ManagerBase> atSceneInitializeSecondaryManagerList = new();

    private readonly List<ManagerBase> _initializeInitialManagerList = new();
    private readonly List<ManagerBase> _initializeSecondaryManagerList = new();

    public ManagerContainer? ManagerContainer { get => managerContainer; set => managerContainer = value; }

    /// <summary>True while the bootstrap's creation builds the managers; the game manager holds its first write until then.</summary>
    public bool IsStarting { get; private set; }

    protected override void Awake()
    {
        IsStarting = true;
        try
        {
            Build().CompleteStart();
        }
        catch
        {
            // A half-made scene has records but maybe not the money that goes with them: it must not write them.
            FailStart(_initializeInitialManagerList);
            FailStart(_initializeSecondaryManagerList);
            throw;
        }
        finally
        {
            IsStarting = false;
        }
    }

    private static void FailStart(List<ManagerBase> managers)
    {
        for (int i = 0; i < managers.Count; i++)
        {
            if (managers[i] is GameManager game) game.FailStart();
        }
    }

    private GameManager Build()
    {
        Singleton.Remove<ManagerConstructor>();
        Singleton.Get<ManagerConstructor>();

        ReactiveMessageHelper.ClearSubs();
        // ClearSubs has already cut these off the bus; disposing them again is not needed.
        ReactiveMessageHelper.LevelDisposableList.Clear();

        ReserveTweens?.Invoke(TweenCapacity, SequenceCapacity);
        Time.TargetFrameRate = TargetFrameRate;

        var container = managerContainer
            ?? throw new InvalidOperationException($"The bootstrap on '{Name}' has no manager container.");
        CreateAndInitialize(container.InitializeInitialManagers, _initializeInitialManagerList, atSceneInitializeInitialManagerList, "first");
        CreateAndInitialize(container.InitializeSecondaryManagers, _initializeSecondaryManagerList, atSceneInitializeSecondaryManagerList, "second");

        var bindings = container.ManagerEventBindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i] ?? throw new InvalidOperationException($"Event binding {i} of the manager container is not set.");
            binding.BindEvents();
        }

        var gameManager = Singleton.Get<GameManager>();
        if (!gameManager.IsAlive())
            throw new InvalidOperationException("The scene has no GameManager: the game's initialisation cannot be announced.");
        gameManager.OnGameInitialized?.Invoke();
        return gameManager;
    }

    protected override void Start()
    {
        for (int i = 0; i < _initializeInitialManagerList.Count; i++) _initializeInitialManagerList[i].ManagerStart();
        for (int i = 0; i < _initializeSecondaryManagerList.Count; i++) _initializeSecondaryManagerList[i].ManagerStart();
    }

    // Every manager of a group is constructed as soon as it exists, then all start, then all end their initialisation.
    private void CreateAndInitialize(IReadOnlyList<ManagerBase> templates, List<ManagerBase> live, List<ManagerBase> sceneManagers, string group)
    {
        for (int i = 0; i < templates.Count; i++)
        {
            var template = templates[i] ?? throw new InvalidOperationException($"Manager template {i} of the {group} group is not set.");
            var manager = Instantiate(template, Transform);
            live.Add(manager);
            manager.Construct();
        }
        for (int i = 0; i < sceneManagers.Count; i++)
        {
            var manager = sceneManagers[i] ?? throw new InvalidOperationException($"Scene manager {i} of the {group} group is not set.");
            live.Add(manager);
            manager.Construct();
        }
        for (int i = 0; i < live.Count; i++) live[i].StartInitialization();
        for (int i = 0; i < live.Count; i++) live[i].EndInitialization();
    }

    /// <summary>The managers of the first group, as they were created (templates first, then scene managers).</summary>
    internal IReadOnlyList<ManagerBase> InitialManagers => _initializeInitialManagerList;

    /// <summary>The managers of the second group.</summary>
    internal IReadOnlyList<ManagerBase> SecondaryManagers => _initializeSecondaryManagerList;
}
