namespace TapeRunner.Engine;

/// <summary>
/// Making and managing tweens. Tween objects are pooled: finishing and making tweens in steady play
/// allocates nothing beyond the caller's own closures. Handles go stale when their tween dies.
/// </summary>
public static class Tweens
{
    // Pooled per thread: a tween never leaves the thread that made it.
    [ThreadStatic] private static Stack<TweenCore>? _tweenPoolOfThread;
    [ThreadStatic] private static Stack<TweenCore>? _sequencePoolOfThread;
    [ThreadStatic] private static int _listCapacityOfThread;
    private static Stack<TweenCore> _tweenPool => _tweenPoolOfThread ??= new(64);
    private static Stack<TweenCore> _sequencePool => _sequencePoolOfThread ??= new(16);
    private static int _listCapacity
    {
        get => _listCapacityOfThread == 0 ? 64 : _listCapacityOfThread;
        set => _listCapacityOfThread = value;
    }

    internal static int ListCapacity => _listCapacity;

    /// <summary>Live tweens and sequences of the current world (nested ones included).</summary>
    public static int ActiveCount
    {
        get
        {
            var world = World.Current;
            if (world is null) return 0;
            return world.System<TweenSystem>().LiveCount;
        }
    }

    /// <summary>Fills the pools to at least this many free objects: a head start, not a limit (they grow when play needs more).</summary>
    public static void SetCapacity(int tweens, int sequences)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tweens);
        ArgumentOutOfRangeException.ThrowIfNegative(sequences);
        while (_tweenPool.Count < tweens) _tweenPool.Push(new TweenCore());
        while (_sequencePool.Count < sequences) _sequencePool.Push(TweenCore.NewSequence());
        _listCapacity = Math.Max(_listCapacity, tweens + sequences);
        var world = World.Current;
        world?.System<TweenSystem>().EnsureCapacity(_listCapacity);
    }

    /// <summary>Kills every tween of the current world without completing it: OnKill runs, OnComplete does not.</summary>
    public static void KillAll()
    {
        var world = World.Current;
        if (world is null) return;
        world.System<TweenSystem>().KillAll();
    }

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> on every update.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var core = Make(TweenKind.Float, duration, unscaled: false);
        core.From.X = from;
        core.To.X = to;
        core.OnValue = onValue;
        return new Tween(core);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, of real time unless
    /// <paramref name="ignoreTimeScale"/> is false. Its OnStart runs on its first update.
    /// </summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var core = Make(TweenKind.DelayedCall, delay, ignoreTimeScale);
        core.Callback = callback;
        return new Tween(core);
    }

    /// <summary>An empty sequence; fill it in the frame it is made, it starts on the next update.</summary>
    public static Sequence Sequence() => new(Make(TweenKind.Sequence, 0f, unscaled: false));

    internal static TweenCore Make(TweenKind kind, float duration, bool unscaled)
    {
        if (!float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "A tween's duration must be a finite number.");
        var system = CurrentSystem();
        TweenCore core;
        if (kind == TweenKind.Sequence)
        {
            if (!_sequencePool.TryPop(out core!)) core = new TweenCore();
        }
        else if (!_tweenPool.TryPop(out core!)) core = new TweenCore();
        core.Init(system, kind, MathF.Max(0f, duration), unscaled);
        system.Add(core);
        return core;
    }

    internal static void Release(TweenCore core)
    {
        for (int i = 0; i < core.ItemCount; i++)
        {
            var child = core.Items[i].Tween;
            if (child is not null) Release(child);
        }
        bool sequence = core.Kind == TweenKind.Sequence;
        core.Reset();
        (sequence ? _sequencePool : _tweenPool).Push(core);
    }

    private static TweenSystem CurrentSystem()
    {
        return World.Require().System<TweenSystem>();
    }

    /// <summary>Free pooled objects (tests).</summary>
    internal static int PooledTweens => _tweenPool.Count;
}
