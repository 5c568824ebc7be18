using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// One frame of raw input as the input system sees it. Positions are pixels with the origin at the
/// bottom-left of the screen and y up.
/// </summary>
public struct InputSample
{
    /// <summary>The frame being sampled (counts like <see cref="Time.FrameCount"/>); set by the input system.</summary>
    public int Frame { get; set; }
    public Vector2 PointerPosition { get; set; }
    /// <summary>Primary button (left mouse button or the first finger) held.</summary>
    public bool PointerDown { get; set; }
    /// <summary>Replace the whole set: it is a value, so changing a copy of it changes nothing here.</summary>
    public KeySet Keys { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
}

/// <summary>
/// Where input comes from: the desktop window, or a script in tests. The input system samples it once
/// per frame, before the frame's callbacks.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Fills <paramref name="sample"/> with the state for this frame. It arrives holding the previous
    /// frame's values, with <see cref="InputSample.Frame"/> already set to the new frame.
    /// </summary>
    void Sample(ref InputSample sample);
}

/// <summary>A source with nothing pressed that keeps the screen size the host set.</summary>
public sealed class IdleInputSource : IInputSource
{
    public static readonly IdleInputSource Instance = new();

    public void Sample(ref InputSample sample)
    {
        sample.PointerDown = false;
        sample.Keys = default;
        sample.ScreenWidth = Screen.Width;
        sample.ScreenHeight = Screen.Height;
    }
}

public static class PointerCoordinates
{
    /// <summary>Converts a window position with the origin at the top-left (y down) to ours (bottom-left, y up).</summary>
    public static Vector2 FromTopLeft(Vector2 topLeft, float screenHeight) => new(topLeft.X, screenHeight - topLeft.Y);

    /// <summary>The reverse of <see cref="FromTopLeft"/>, for drawing at a pointer position.</summary>
    public static Vector2 ToTopLeft(Vector2 bottomLeft, float screenHeight) => new(bottomLeft.X, screenHeight - bottomLeft.Y);
}
