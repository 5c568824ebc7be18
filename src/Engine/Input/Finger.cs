using System.Numerics;

namespace TapeRunner.Engine;

public enum TouchPhase
{
    None,
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>
/// One finger on the screen (on the desktop the mouse is finger 0 while its button is held).
/// Positions are pixels with the origin at the bottom-left; times are unscaled seconds since the world started.
/// </summary>
public readonly struct Finger
{
    public Finger(int index, TouchPhase phase, Vector2 position, Vector2 delta, Vector2 startPosition, double time, double startTime)
    {
        Index = index;
        Phase = phase;
        Position = position;
        Delta = delta;
        StartPosition = startPosition;
        Time = time;
        StartTime = startTime;
    }

    public int Index { get; }
    public TouchPhase Phase { get; }
    public Vector2 Position { get; }
    /// <summary>Movement since the finger was last reported.</summary>
    public Vector2 Delta { get; }
    public Vector2 StartPosition { get; }
    public double Time { get; }
    public double StartTime { get; }

    /// <summary>Still touching (not ended or canceled).</summary>
    public bool IsActive => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
