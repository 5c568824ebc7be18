using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Inputs;

/// <summary>
/// Classifies a quick flick into left, right, up or down (screen directions: up is towards the top of
/// the screen) from the input manager's start and end notifications.
/// </summary>
public sealed class SwipeInputController : Behaviour, IInputController
{
    public enum SwipeType
    {
        Left = 0,
        Right = 1,
        Up = 2,
        Down = 3,
    }

    /// <summary>Pixels of screen travel.</summary>
    public const float MinimumSwipeDistance = 0.2f;

    /// <summary>Seconds from start to end.</summary>
    public const float MaximumTime = 0.1f;

    /// <summary>Cosine to a direction above which the flick is taken as that direction.</summary>
    public const float DirectionThreshold = 0.9f;

    private Vector2 _endPos;
    private Vector2 _startPos;
    private float _endTime;
    private float _startTime;

    private InputManager? _inputManager;
    private Action<TouchEventArgs>? _startListener;
    private Action<TouchEventArgs>? _performingListener;
    private Action<TouchEventArgs>? _endListener;
    private bool _listening;
    private bool _started;

    public bool DisableInput { get; set; }

    public bool TouchStarted { get; set; }

    /// <summary>The last flick recognised.</summary>
    public SwipeType Swipe { get; private set; } = SwipeType.Left;

    protected override void Start()
    {
        _inputManager = Singleton.Get<InputManager>();
        Listen();
        _started = true;
    }

    protected override void OnEnable()
    {
        // Start listens the first time; after a disable the listeners have to come back.
        if (_started) Listen();
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        if (!_inputManager.IsAlive()) return;
        _inputManager.OnStartTouch.RemoveListener(_startListener!);
        _inputManager.OnPerformingTouch.RemoveListener(_performingListener!);
        _inputManager.OnEndTouch.RemoveListener(_endListener!);
    }

    private void Listen()
    {
        if (_listening || !_inputManager.IsAlive()) return;
        _startListener ??= StartTouch;
        _performingListener ??= PerformingTouch;
        _endListener ??= EndTouch;
        _inputManager.OnStartTouch.AddListener(_startListener);
        _inputManager.OnPerformingTouch.AddListener(_performingListener);
        _inputManager.OnEndTouch.AddListener(_endListener);
        _listening = true;
    }

    public void StartTouch(TouchEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (DisableInput) return;
        TouchStarted = true;
        _startPos = args.Position;
        _startTime = args.Time;
    }

    public void PerformingTouch(TouchEventArgs args) { }

    public void EndTouch(TouchEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (DisableInput) return;
        TouchStarted = false;
        _endPos = args.Position;
        _endTime = args.Time;
        DetectSwipe();
    }

    private void DetectSwipe()
    {
        if (Vector2.Distance(_startPos, _endPos) < MinimumSwipeDistance || _endTime - _startTime > MaximumTime) return;
        var dir = (_endPos - _startPos).Normalized();
        // Later directions win; a diagonal flick matches none and keeps the last result.
        if (Vector2.Dot(dir, Vector2.UnitY) > DirectionThreshold) Swipe = SwipeType.Up;
        if (Vector2.Dot(dir, Vector2.UnitX) > DirectionThreshold) Swipe = SwipeType.Right;
        if (Vector2.Dot(dir, -Vector2.UnitX) > DirectionThreshold) Swipe = SwipeType.Left;
        if (Vector2.Dot(dir, -Vector2.UnitY) > DirectionThreshold) Swipe = SwipeType.Down;
    }
}
