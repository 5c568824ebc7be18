using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Samples the input source once per frame, keeps this and the previous frame's state for the edge
/// queries of <see cref="Input"/>, feeds the finger tracker of <see cref="Touch"/> and keeps
/// <see cref="Screen"/> in step with the window. One per world: a new world starts with fresh state.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    private IInputSource _source;
    private InputSample _current;
    private InputSample _previous;
    private Vector2 _pressPosition;
    private double _pressTime;

    internal InputSystem(IInputSource source)
    {
        _source = source;
        _current.ScreenWidth = Screen.Width;
        _current.ScreenHeight = Screen.Height;
        _previous = _current;
    }

    /// <summary>The current world's input system.</summary>
    public static InputSystem Current => World.Require().System<InputSystem>();

    /// <summary>Swapping the source mid-touch cancels the finger it was holding.</summary>
    public IInputSource Source
    {
        get => _source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _source)) return;
            _source = value;
            if (_current.PointerDown) TouchTracker.CancelAll(_current.PointerPosition, Now);
        }
    }

    public InputSample CurrentSample => _current;
    public InputSample PreviousSample => _previous;

    internal TouchTracker TouchTracker { get; } = new();

    internal ref readonly InputSample CurrentRef => ref _current;
    internal ref readonly InputSample PreviousRef => ref _previous;
    internal Vector2 PressPosition => _pressPosition;
    internal double PressTime => _pressTime;
    internal double Now => World.Clock.RealTimeAsDouble;

    protected internal override void SampleInput()
    {
        _previous = _current;
        var sample = _current;
        sample.Frame = World.Clock.FrameCount;
        _source.Sample(ref sample);
        if (sample.ScreenWidth < 0) sample.ScreenWidth = 0;
        if (sample.ScreenHeight < 0) sample.ScreenHeight = 0;
        _current = sample;

        if (sample.ScreenWidth != Screen.Width || sample.ScreenHeight != Screen.Height)
            Screen.SetSize(sample.ScreenWidth, sample.ScreenHeight);

        double now = Now;
        if (sample.PointerDown && !_previous.PointerDown)
        {
            _pressPosition = sample.PointerPosition;
            _pressTime = now;
        }
        TouchTracker.OnSample(_previous.PointerDown, sample.PointerDown, sample.PointerPosition, now);
    }

    /// <summary>The primary pointer as finger 0, from the last two samples (no pump needed).</summary>
    internal Finger PointerAsFinger()
    {
        ref readonly var cur = ref _current;
        ref readonly var prev = ref _previous;
        TouchPhase phase;
        if (cur.PointerDown && !prev.PointerDown) phase = TouchPhase.Began;
        else if (!cur.PointerDown && prev.PointerDown) phase = TouchPhase.Ended;
        else if (!cur.PointerDown) phase = TouchPhase.None;
        else phase = cur.PointerPosition != prev.PointerPosition ? TouchPhase.Moved : TouchPhase.Stationary;
        var delta = phase == TouchPhase.Began ? Vector2.Zero : cur.PointerPosition - prev.PointerPosition;
        return new Finger(0, phase, cur.PointerPosition, delta, _pressPosition, Now, _pressTime);
    }
}
