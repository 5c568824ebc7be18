namespace TapeRunner.Engine;

/// <summary>
/// Handle of a pooled sequence: tweens and callbacks on one timeline. Build it in the frame it is made;
/// once it has started, adding is ignored. Its time runs linearly; the nested tweens keep their own eases.
/// Nested tweens die with the sequence; reaching one whose target is destroyed kills the whole sequence quietly.
/// </summary>
public readonly struct Sequence
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Sequence(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    internal TweenCore? Core => _core is not null && _core.Version == _version ? _core : null;

    public bool IsActive => Core is not null;

    public bool IsPlaying => Core?.IsPlaying ?? false;

    /// <summary>Length of the timeline in seconds, without the start delay.</summary>
    public float FullDuration => (float)(Core?.FullDuration ?? 0);

    /// <summary>Adds <paramref name="tween"/> at the current end; its own delay becomes an offset.</summary>
    public Sequence Append(Tween tween)
    {
        var s = Core;
        var t = tween.Core;
        if (s is not null && t is not null) s.AddTween(t, s.FullDuration);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start with the tween added last.</summary>
    public Sequence Join(Tween tween)
    {
        var s = Core;
        var t = tween.Core;
        if (s is not null && t is not null) s.AddTween(t, s.LastTweenPosition);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        var s = Core;
        var t = tween.Core;
        if (s is not null && t is not null) s.AddTween(t, CheckTime(time));
        return this;
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Core?.AddCallback(callback, CheckTime(time));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Core;
        s?.AddCallback(callback, s.FullDuration);
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        var s = Core;
        if (s is not null && s.CanAdd("an interval")) s.FullDuration += CheckTime(seconds);
        return this;
    }

    public Sequence SetDelay(float delay)
    {
        Core?.SetDelay(CheckTime(delay));
        return this;
    }

    /// <summary>
    /// Counts the sequence as already <paramref name="seconds"/> into its play (before it has started), so a
    /// repeating cycle that starts the next round from its completion keeps the time the last round ran past
    /// its end and its average period stays exact at any frame rate. Call it after <see cref="SetDelay"/>.
    /// </summary>
    public Sequence SetElapsed(float seconds)
    {
        var s = Core;
        if (s is not null && !s.Started && s.Parent is null) s.SetDelay(s.Delay - CheckTime(seconds));
        return this;
    }

    public Sequence SetUpdate(bool ignoreTimeScale)
    {
        Core?.SetUnscaled(ignoreTimeScale);
        return this;
    }

    public Sequence SetTarget(EngineObject? target)
    {
        var c = Core;
        if (c is not null) c.Target = target;
        return this;
    }

    public Sequence OnStart(Action? callback)
    {
        var c = Core;
        if (c is not null) c.StartCallback = callback;
        return this;
    }

    public Sequence OnUpdate(Action? callback)
    {
        var c = Core;
        if (c is not null) c.UpdateCallback = callback;
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        var c = Core;
        if (c is not null) c.CompleteCallback = callback;
        return this;
    }

    public Sequence OnKill(Action? callback)
    {
        var c = Core;
        if (c is not null) c.KillCallback = callback;
        return this;
    }

    public Sequence Pause()
    {
        Core?.Pause();
        return this;
    }

    public Sequence Play()
    {
        Core?.Play();
        return this;
    }

    /// <summary>Kills the sequence; with <paramref name="complete"/> it first runs the rest of its timeline to the end.</summary>
    public void Kill(bool complete = false) => Core?.Kill(complete);

    private static float CheckTime(float seconds)
    {
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "A time must be a finite number.");
        return MathF.Max(0f, seconds);
    }
}
