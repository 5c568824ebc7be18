using System.Numerics;
using TapeRunner.Engine;
using Rl = Raylib_cs.Raylib;

namespace TapeRunner.Desktop;

/// <summary>
/// The UI pointer read straight from raylib's mouse (left button), with y flipped to the engine's
/// bottom-left origin. A stand-in until the UI reads the engine's input; needs a live window.
/// </summary>
public sealed class UiMousePointer : IUiPointer
{
    public Vector2 Position
    {
        get
        {
            var p = Rl.GetMousePosition();
            return new Vector2(p.X, Screen.Height - p.Y);
        }
    }

    public bool Pressed => Rl.IsMouseButtonPressed(Raylib_cs.MouseButton.Left);
    public bool Held => Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
    public bool Released => Rl.IsMouseButtonReleased(Raylib_cs.MouseButton.Left);
}
