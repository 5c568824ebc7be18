/*
 * Lets engine tests check callback order as text: tracer components append a line to a shared list
 * as their callbacks run, and tests compare the lines joined by spaces. The list belongs to the
 * current thread, so a test must step its world on the thread that reads the trace. The action
 * fields let a test run its own code inside a callback.
 */
namespace TapeRunner.Engine.Tests.Core;

/// <summary>Records callbacks as "name:Callback" lines so tests can compare whole traces.</summary>
public static class Trace
{
    // Per thread: tests run in parallel.
    [ThreadStatic] private static List<string>? _lines;
    /// <summary>
    /// Created on first use by each thread, since an initializer on a thread-static field runs for
    /// one thread only and leaves null on the others.
    /// </summary>
    public static List<string> Lines => _lines ??= new();

    public static void Clear() => Lines.Clear();

    public static string Joined => string.Join(" ", Lines);
}

/// <summary>A component that writes every callback it gets to the trace.</summary>
public class Tracer : Behaviour
{
    public string tag = "";
    public Action<Tracer>? onAwake;
    public Action<Tracer>? onStart;
    public Action<Tracer>? onUpdate;
    public Action<Tracer>? onEnable;
    public Action<Tracer>? onDisable;
    public Action<Tracer>? onDestroy;

    /// <summary>
    /// Awake and OnEnable can run before a test has set the tag, so their lines fall back to Name.
    /// </summary>
    private string Id => tag.Length > 0 ? tag : Name;

    /// <summary>
    /// The line goes in before the hook runs, so callbacks the hook triggers are traced after it.
    /// </summary>
    protected internal override void Awake() { Trace.Lines.Add(Id + ":Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() { Trace.Lines.Add(Id + ":OnEnable"); onEnable?.Invoke(this); }
    protected internal override void Start() { Trace.Lines.Add(Id + ":Start"); onStart?.Invoke(this); }
    protected internal override void Update() { Trace.Lines.Add(Id + ":Update"); onUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => Trace.Lines.Add(Id + ":Fixed");
    protected internal override void LateUpdate() => Trace.Lines.Add(Id + ":Late");
    protected internal override void OnDisable() { Trace.Lines.Add(Id + ":OnDisable"); onDisable?.Invoke(this); }
    protected internal override void OnDestroy() { Trace.Lines.Add(Id + ":OnDestroy"); onDestroy?.Invoke(this); }
    protected internal override void OnApplicationQuit() => Trace.Lines.Add(Id + ":Quit");
    protected internal override void OnApplicationFocus(bool hasFocus) => Trace.Lines.Add(Id + (hasFocus ? ":Focus" : ":Blur"));
}

[ExecutionOrder(-1000)]
public sealed class EarlyTracer : Tracer { }

[ExecutionOrder(100)]
public sealed class LateTracer : Tracer { }

/// <summary>Traces only creation, enable and start, so frame traces stay short.</summary>
public class QuietTracer : Behaviour
{
    /// <summary>
    /// No fallback to Name here: until this is set, lines start with the colon, as in ":Awake".
    /// </summary>
    public string tag = "";
    public Action<QuietTracer>? onAwake;
    public Action<QuietTracer>? onStart;
    protected internal override void Awake() { Trace.Lines.Add(tag + ":Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() => Trace.Lines.Add(tag + ":OnEnable");
    protected internal override void Start() { Trace.Lines.Add(tag + ":Start"); onStart?.Invoke(this); }
    protected internal override void OnDisable() => Trace.Lines.Add(tag + ":OnDisable");
    protected internal override void OnDestroy() => Trace.Lines.Add(tag + ":OnDestroy");
}
