namespace TapeRunner.Engine;

/// <summary>
/// Handle of a pooled tween. It goes stale when the tween dies (completed or killed): then every call is
/// a no-op and <see cref="IsActive"/> is false, even after the object has been reused by another tween.
/// Setters return the handle for chaining. A tween inside a sequence is driven by it: Pause, Play, Kill
/// and SetDelay on it do nothing.
/// </summary>
public readonly struct Tween
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    internal TweenCore? Core => _core is not null && _core.Version == _version ? _core : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Core is not null;

    /// <summary>Alive and not paused (a tween in its start delay counts as playing).</summary>
    public bool IsPlaying => Core?.IsPlaying ?? false;

    /// <summary>Length in seconds, without the start delay.</summary>
    public float Duration => Core?.Duration ?? 0f;

    public float Delay => Core?.Delay ?? 0f;

    public Tween SetEase(Ease ease)
    {
        var c = Core;
        if (c is not null) { c.Ease = ease; c.Curve = null; }
        return this;
    }

    /// <summary>Ease with its own overshoot (the back eases) or number of half-waves (the flash eases).</summary>
    public Tween SetEase(Ease ease, float overshoot)
    {
        var c = Core;
        if (c is not null) { c.Ease = ease; c.Overshoot = overshoot; c.Curve = null; }
        return this;
    }

    /// <summary>Ease by a curve: progress in [0, 1] to eased progress (for example a designer curve's Evaluate).</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var c = Core;
        if (c is not null) c.Curve = curve;
        return this;
    }

    /// <summary>Start delay in seconds; only before the tween has started.</summary>
    public Tween SetDelay(float delay)
    {
        if (!float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay), "A delay must be a finite number.");
        Core?.SetDelay(MathF.Max(0f, delay));
        return this;
    }

    /// <summary>True: run on real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        Core?.SetUnscaled(ignoreTimeScale);
        return this;
    }

    /// <summary>The object this tween works for: once it is destroyed the tween is killed at its next update.</summary>
    public Tween SetTarget(EngineObject? target)
    {
        var c = Core;
        if (c is not null) c.Target = target;
        return this;
    }

    public Tween OnStart(Action? callback)
    {
        var c = Core;
        if (c is not null) c.StartCallback = callback;
        return this;
    }

    public Tween OnUpdate(Action? callback)
    {
        var c = Core;
        if (c is not null) c.UpdateCallback = callback;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        var c = Core;
        if (c is not null) c.CompleteCallback = callback;
        return this;
    }

    /// <summary>Runs on every kill: after completing, on Kill, and on <see cref="Tweens.KillAll"/>.</summary>
    public Tween OnKill(Action? callback)
    {
        var c = Core;
        if (c is not null) c.KillCallback = callback;
        return this;
    }

    public Tween Pause()
    {
        Core?.Pause();
        return this;
    }

    public Tween Play()
    {
        Core?.Play();
        return this;
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end values and runs OnComplete.</summary>
    public void Kill(bool complete = false) => Core?.Kill(complete);
}
