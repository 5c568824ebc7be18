using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Samples the input source once per frame, keeps this and the previous frame's state for the edge
/// queries of <see cref="Input"/>, feeds the finger tracker of <see cref="Touch"/> and keeps
/// <see cref="Screen"/> in step with the window. One per world: a new world starts with fresh state.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    private static World? _cachedWorld;
    private static InputSystem? _cachedSystem;

    private IInputSource _source;
    private InputSample _current;
    private InputSample _previous;
    private Vector2 _pressPosition;
    private double _pressTime;

    private InputSystem(IInputSource source)
    {
        _source = source;
        _current.ScreenWidth = Screen.Width;
        _current.ScreenHeight = Screen.Height;
        _previous = _current;
    }

    /// <summary>Uses <paramref name="source"/> for <paramref name="world"/>, adding the system if the world has none yet.</summary>
    public static InputSystem Install(World world, IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(source);
        var system = world.GetSystem<InputSystem>();
        if (system is not null)
        {
            system.Source = source;
            return system;
        }
        return world.AddSystem(new InputSystem(source));
    }

    /// <summary>The current world's input system; a world that has none gets one with an idle source.</summary>
    public static InputSystem Current
    {
        get
        {
            var world = World.Require();
            if (ReferenceEquals(world, _cachedWorld) && _cachedSystem is not null) return _cachedSystem;
            var system = world.GetSystem<InputSystem>() ?? world.AddSystem(new InputSystem(IdleInputSource.Instance));
            _cachedWorld = world;
            _cachedSystem = system;
            return system;
        }
    }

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
    internal double Now => World.Clock.UnscaledTimeAsDouble;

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
