/*
 * Lets input tests play touches into a headless world and read back what the game reported.
 * InputTest sets the static screen and singleton state, builds the host and installs the scripted
 * source in its world; a derived test then scripts touches on Input, steps Host and checks
 * Touches. MakeManager joins the two ends by giving an InputManager its finger source and
 * attaching the log. FakeFingerSource bypasses the script: a test calls Down, Move or Up, and the
 * subscribers run before the call returns.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Inputs;

/// <summary>A finger source that can hold several fingers at once; events are raised by hand, pumps are counted.</summary>
internal sealed class FakeFingerSource : IFingerSource
{
    public int ActiveFingerCount { get; set; }
    public bool SupportEnabled { get; private set; }
    public int Pumps { get; private set; }

    public event Action<Finger>? FingerDown;
    public event Action<Finger>? FingerMove;
    public event Action<Finger>? FingerUp;

    /// <summary>
    /// An event without subscribers is null and counts as 0, so a sum of 0 proves that all three
    /// events were let go.
    /// </summary>
    public int SubscriberCount =>
        (FingerDown?.GetInvocationList().Length ?? 0) + (FingerMove?.GetInvocationList().Length ?? 0) + (FingerUp?.GetInvocationList().Length ?? 0);

    public void EnableSupport() => SupportEnabled = true;
    public void DisableSupport() => SupportEnabled = false;
    public void Pump() => Pumps++;

    public void Down(int index, Vector2 position) => FingerDown?.Invoke(Make(index, TouchPhase.Began, position));
    public void Move(int index, Vector2 position, TouchPhase phase = TouchPhase.Moved) => FingerMove?.Invoke(Make(index, phase, position));
    public void Up(int index, Vector2 position) => FingerUp?.Invoke(Make(index, TouchPhase.Ended, position));

    private static Finger Make(int index, TouchPhase phase, Vector2 position) =>
        new(index, phase, position, Vector2.Zero, position, 0, 0);
}

/// <summary>Writes every notification of an input manager as a line, with the sample it carried.</summary>
internal sealed class TouchLog
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// "first" carries no arguments and adds nothing here or to InFixedStep, so after a first touch
    /// Samples[0] belongs to Lines[1].
    /// </summary>
    public readonly List<TouchEventArgs> Samples = new();
    public readonly List<bool> InFixedStep = new();

    public void Attach(InputManager manager)
    {
        manager.OnFirstTouch.AddListener(() => Lines.Add("first"));
        manager.OnStartTouch.AddListener(a => Record("start", a));
        manager.OnPerformingTouch.AddListener(a => Record("perform", a));
        manager.OnEndTouch.AddListener(a => Record("end", a));
    }

    private void Record(string kind, TouchEventArgs args)
    {
        // Rounded to whole pixels, 539.6 becoming 540; exact positions have to be checked through
        // Samples.
        Lines.Add($"{kind} {args.Position.X:0},{args.Position.Y:0}");
        Samples.Add(args);
        InFixedStep.Add(Time.InFixedStep);
    }
}

/// <summary>A fresh world with a portrait screen, scripted input and an input manager constructed as the bootstrap would.</summary>
public abstract class InputTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly SimulatedInputSource Input;
    internal readonly TouchLog Touches = new();

    protected InputTest()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Screen.SetSize(1080, 1920);
        Host = new HeadlessHost();
        Singleton.Remove<InputManager>();
        Input = SimulatedInputSource.Install(Host.World);
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        // The singleton and the screen size are static and would outlive this test, so both are
        // reset for the next one.
        Singleton.Remove<InputManager>();
        Screen.SetSize(1080, 1920);
    }

    internal InputManager MakeManager(IFingerSource? source = null, bool attachLog = true)
    {
        var manager = new GameObject("InputManager").AddComponent<InputManager>();
        // Set before Construct, so that construction already finds the given source; null leaves
        // the manager's own in place.
        if (source is not null) manager.FingerSource = source;
        manager.Construct();
        if (attachLog) Touches.Attach(manager);
        return manager;
    }

    /// <summary>A screen canvas (the size of the screen) with one raycast-target image of 200 × 200 at its centre.</summary>
    protected static Image MakeButtonAtCentre()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = canvas.GameObject.CreateChild("Button");
        // Spans x 440 to 640 and y 860 to 1060, so a touch at Centre hits it and one at 5,5
        // misses.
        RectTransform.Of(go).sizeDelta = new Vector2(200f, 200f);
        return go.AddComponent<Image>();
    }

    protected static readonly Vector2 Centre = new(540f, 960f);
}
