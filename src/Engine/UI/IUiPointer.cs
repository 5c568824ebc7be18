using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// The pointer the UI reads each frame: position in screen pixels (bottom-left origin, y up) and the
/// primary button's state. Pressed and Released are true only in the frame the change happened.
/// </summary>
public interface IUiPointer
{
    Vector2 Position { get; }
    bool Pressed { get; }
    bool Held { get; }
    bool Released { get; }
}
