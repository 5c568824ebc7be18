using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Core;

/// <summary>Lines written by the fixture's managers, components and bindings, in the order things happened.</summary>
public static class Trace
{
    // Per thread: tests run in parallel.
    [ThreadStatic] private static List<string>? _lines;
    public static List<string> Lines => _lines ??= new();

    public static void Add(string line) => Lines.Add(line);
}

/// <summary>A manager that writes each of its callbacks and phases to the trace.</summary>
public abstract class TraceManager : ManagerBase
{
    public string tag = "";
    /// <summary>Phase that throws, to stop the bootstrap there.</summary>
    public string failIn = "";

    private string Id => tag.Length > 0 ? tag : GetType().Name;

    protected override void Awake() => Trace.Add(Id + ":Awake");
    protected override void Start() => Trace.Add(Id + ":Start");

    public override void Construct() => Phase("Construct");
    public override void StartInitialization() => Phase("StartInitialization");
    public override void EndInitialization() => Phase("EndInitialization");
    public override void ManagerStart() => Phase("ManagerStart");

    private void Phase(string phase)
    {
        Trace.Add(Id + ":" + phase);
        if (failIn == phase) throw new InvalidOperationException(Id + " failed in " + phase);
    }
}

public sealed class AlphaManager : TraceManager
{
    public override void Construct()
    {
        MakeSingleton<AlphaManager>();
        base.Construct();
    }
}

public sealed class BetaManager : TraceManager
{
    public override void Construct()
    {
        MakeSingleton<BetaManager>();
        base.Construct();
    }
}

/// <summary>A second-group manager that reads a first-group manager while it initialises.</summary>
public sealed class GammaManager : TraceManager
{
    public override void StartInitialization()
    {
        base.StartInitialization();
        Trace.Add("gamma sees alpha:" + Singleton.Get<AlphaManager>().IsAlive());
    }
}

/// <summary>Placed in the scene rather than created from a template.</summary>
public sealed class DeltaManager : TraceManager { }

public sealed class EpsilonManager : TraceManager { }

/// <summary>The game manager of the fixture: traced, otherwise the real one.</summary>
public sealed class TracedGameManager : GameManager
{
    protected override void Awake() => Trace.Add("game:Awake");
    protected override void Start() => Trace.Add("game:Start");

    public override void Construct()
    {
        base.Construct();
        Trace.Add("game:Construct");
    }

    public override void StartInitialization() => Trace.Add("game:StartInitialization");
    public override void EndInitialization() => Trace.Add("game:EndInitialization");
    public override void ManagerStart() => Trace.Add("game:ManagerStart");
}

public sealed class TraceCameraManager : CameraManagerBase
{
    public override void Construct() => Trace.Add("camera:Construct");
    public override void StartInitialization() => Trace.Add("camera:StartInitialization");
    public override void EndInitialization() => Trace.Add("camera:EndInitialization");
    public override void ManagerStart() => Trace.Add("camera:ManagerStart");
}

/// <summary>A binding asset: records that it ran and listens to the game's initialisation.</summary>
public sealed class TraceBindings : BaseEventBindings
{
    public string tag = "bindings";
    public bool fail;

    public override void BindEvents()
    {
        Trace.Add(tag + ":BindEvents");
        if (fail) throw new InvalidOperationException(tag + " failed");
        var gm = Singleton.Get<GameManager>();
        if (!gm.IsAlive()) return;
        var id = tag;
        gm.OnGameInitialized.AddListener(() => Trace.Add(id + ":OnGameInitialized"));
    }
}

/// <summary>An ordinary scene component with the default execution order.</summary>
public sealed class SceneTracer : Behaviour
{
    public string tag = "scenery";

    protected override void Awake() => Trace.Add(tag + ":Awake");
    protected override void Start() => Trace.Add(tag + ":Start");
}

/// <summary>
/// A fresh world and an empty registry, bus and trace for each test: all of them are process-wide.
/// The game manager writes its save files when it is constructed and at quit, so the data folder is a temp one.
/// </summary>
public abstract class CoreTest : IDisposable
{
    protected readonly HeadlessHost Host;
    private readonly string _dataDir;

    protected CoreTest()
    {
        Log.ConsoleLevel = LogLevel.Error;
        _dataDir = Path.Combine(Path.GetTempPath(), "taperunner-core-tests-" + Guid.NewGuid().ToString("N"));
        DataPaths.Override(_dataDir);
        Trace.Lines.Clear();
        Host = new HeadlessHost();
        ManagerConstructor.ReserveTweens = ManagerConstructor.DefaultReserveTweens;
    }

    public virtual void Dispose()
    {
        // Quitting saves: the temp folder must still be the data folder then.
        Host.Dispose();
        ManagerConstructor.ReserveTweens = ManagerConstructor.DefaultReserveTweens;
        DataPaths.Reset();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }


    protected static T Template<T>(string tag) where T : TraceManager, new()
    {
        var m = GameObject.CreateTemplate(typeof(T).Name).AddComponent<T>();
        m.tag = tag;
        return m;
    }

    protected static TracedGameManager GameManagerTemplate() => GameObject.CreateTemplate("GameManager").AddComponent<TracedGameManager>();

    protected static T PlacedManager<T>(string tag) where T : TraceManager, new()
    {
        var m = new GameObject(typeof(T).Name).AddComponent<T>();
        m.tag = tag;
        return m;
    }

    protected static ManagerContainer Container(IEnumerable<ManagerBase> initial, IEnumerable<ManagerBase>? secondary = null,
        params BaseEventBindings[] bindings)
    {
        var c = new ManagerContainer();
        c.InitializeInitialManagers.AddRange(initial);
        if (secondary is not null) c.InitializeSecondaryManagers.AddRange(secondary);
        c.ManagerEventBindings.AddRange(bindings);
        return c;
    }

    /// <summary>Creates a bootstrap in the running scene: its creation runs the whole bootstrap at once.</summary>
    protected static ManagerConstructor Boot(ManagerContainer container, IEnumerable<ManagerBase>? initialScene = null,
        IEnumerable<ManagerBase>? secondaryScene = null)
    {
        var template = GameObject.CreateTemplate("Managers").AddComponent<ManagerConstructor>();
        template.ManagerContainer = container;
        if (initialScene is not null) template.atSceneInitializeInitialManagerList.AddRange(initialScene);
        if (secondaryScene is not null) template.atSceneInitializeSecondaryManagerList.AddRange(secondaryScene);
        return EngineObject.Instantiate(template);
    }
}

public class PingREvent(int number) : ReactiveGameEvent
{
    public int Number { get; } = number;
}

/// <summary>Derived from another event type: the bus must not hand it to the base type's subscribers.</summary>
public sealed class LoudPingREvent(int number) : PingREvent(number);

public sealed class PongREvent(string text) : ReactiveGameEvent
{
    public string Text { get; } = text;
}

public sealed class CountingDisposable : IDisposable
{
    public int Disposals { get; private set; }
    public void Dispose() => Disposals++;
}
