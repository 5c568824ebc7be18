namespace TapeRunner.Engine.Tests.Tweening;

/// <summary>A fresh world per test (so a fresh tween phase) and a trace of "frame:event" lines.</summary>
public abstract class TweenTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<string> Events = new();

    protected TweenTest(float frameTime = 1f / 60f, bool rethrowExceptions = true)
    {
        Log.ConsoleLevel = LogLevel.Error;
        Host = new HeadlessHost(frameTime, rethrowExceptions: rethrowExceptions);
    }

    public virtual void Dispose() => Host.Dispose();

    /// <summary>Records <paramref name="what"/> with the current frame number.</summary>
    protected void Mark(string what) => Events.Add($"{Time.FrameCount}:{what}");

    protected Action Marker(string what) => () => Mark(what);

    protected string Joined => string.Join(" ", Events);
}

/// <summary>Runs a test's code in its first-frame callback, so things start mid-frame like game code does.</summary>
public sealed class StartHook : Behaviour
{
    public Action<StartHook>? onStart;
    protected internal override void Start() => onStart?.Invoke(this);
}
