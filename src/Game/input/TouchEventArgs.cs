using System.Numerics;

namespace TapeRunner.Game.Inputs;

/// <summary>One touch sample: where the finger was on the screen and when. A new one is made for every sample.</summary>
public sealed class TouchEventArgs : EventArgs
{
    public TouchEventArgs(Vector2 position, float time)
    {
        Position = position;
        Time = time;
    }

    /// <summary>Screen position in pixels, as the touch system reports it (origin bottom-left).</summary>
    public Vector2 Position { get; }

    /// <summary>Game time since start, in seconds.</summary>
    public float Time { get; }
}
