namespace TapeRunner.Engine;

/// <summary>Where a voice is in its clip, in clip seconds, advanced by the world's unscaled clock at |pitch|.</summary>
internal struct VoiceClock
{
    private double _position;
    private double _since;
    private double _rate;
    private bool _paused;

    public VoiceClock(double now, float pitch)
    {
        _since = now;
        _rate = Math.Abs(pitch);
    }

    public readonly bool IsPaused => _paused;

    public readonly double PositionAt(double now) => _paused ? _position : _position + (now - _since) * _rate;

    public void SetPitch(double now, float pitch)
    {
        Rebase(now);
        _rate = Math.Abs(pitch);
    }

    public void Pause(double now)
    {
        if (_paused) return;
        Rebase(now);
        _paused = true;
    }

    public void Resume(double now)
    {
        if (!_paused) return;
        _since = now;
        _paused = false;
    }

    /// <summary>A loop that stops looping finishes the pass it is in.</summary>
    public void WrapInto(double now, double length)
    {
        Rebase(now);
        if (length > 0) _position %= length;
    }

    private void Rebase(double now)
    {
        _position = PositionAt(now);
        _since = now;
    }
}
