using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Inputs;

/// <summary>
/// Lets a desktop player steer without a mouse. Wraps the real input source: while A / D or ← / → is
/// held, the primary pointer is reported as held down and sliding sideways at a steady speed, and Space
/// holds it still (a tap when pressed briefly). Everything downstream (the swerve polling, the finger
/// events of the input manager, the UI) sees an ordinary drag, so keyboard steering takes the same path
/// as a finger. A real press has priority: keys do nothing while the real pointer is down.
/// </summary>
public sealed class KeyboardSwerveDriver : IInputSource
{
    private readonly IInputSource _inner;
    private bool _driving;
    private bool _reportedDown;
    private Vector2 _position;

    public KeyboardSwerveDriver(IInputSource inner)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
    }

    public IInputSource Inner => _inner;

    /// <summary>Sideways speed of the virtual pointer, in screen widths per second (unscaled time, like a finger).</summary>
    public float ScreenWidthsPerSecond { get; set; } = 0.5f;

    /// <summary>Where a key press puts the pointer down: the middle of the screen, this share of its height up from the bottom.</summary>
    public float PressHeight { get; set; } = 0.25f;

    /// <summary>The keys currently hold the pointer.</summary>
    public bool IsDriving => _driving;

    public void Sample(ref InputSample sample)
    {
        _inner.Sample(ref sample);
        var keys = sample.Keys;
        bool left = keys.Contains(Key.A) || keys.Contains(Key.LeftArrow);
        bool right = keys.Contains(Key.D) || keys.Contains(Key.RightArrow);
        bool wanted = left || right || keys.Contains(Key.Space);

        if (_driving)
        {
            if (wanted)
            {
                int direction = (right ? 1 : 0) - (left ? 1 : 0);
                _position.X += direction * ScreenWidthsPerSecond * sample.ScreenWidth * Time.UnscaledDeltaTime;
                sample.PointerDown = true;
            }
            else
            {
                // One released frame at the virtual position, so the lift is seen before a real press takes over.
                _driving = false;
                sample.PointerDown = false;
            }
            sample.PointerPosition = _position;
        }
        else if (wanted && !sample.PointerDown && !_reportedDown)
        {
            // Only from a released pointer, so a real drag never jumps into a virtual one without a lift.
            _driving = true;
            _position = new Vector2(sample.ScreenWidth * 0.5f, sample.ScreenHeight * PressHeight);
            sample.PointerPosition = _position;
            sample.PointerDown = true;
        }

        _reportedDown = sample.PointerDown;
    }
}
