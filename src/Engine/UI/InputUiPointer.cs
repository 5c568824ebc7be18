using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>The UI pointer read from the engine's input (button 0 and the pointer position).</summary>
public sealed class InputUiPointer : IUiPointer
{
    public static readonly InputUiPointer Instance = new();

    public Vector2 Position => Input.PointerPosition;
    public bool Pressed => Input.GetMouseButtonDown(0);
    public bool Held => Input.GetMouseButton(0);
    public bool Released => Input.GetMouseButtonUp(0);
}
