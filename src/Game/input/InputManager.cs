using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Inputs;

/// <summary>
/// Turns finger touches into start, performing and end notifications, plus one first-touch notification
/// per level. Follows the first finger only, and only while it is alone on the screen; touches over UI
/// are left to the UI. Pumps the touch system itself, per frame or per physics step.
/// </summary>
public class InputManager : ManagerBase
{
    public UpdateType UpdateType { get; set; } = UpdateType.Normal;

    // Built only by the action-based source, which nothing subscribes in the game.
    private TouchControls? _touchControls;

    /// <summary>The last sample sent with a notification.</summary>
    public TouchEventArgs? TouchEventArgs { get; private set; }

    // Set by the first accepted down and never cleared: later touches that started over UI still move and end.
    private bool _touchStarted;

    private bool _disableInput;

    /// <summary>While set, every touch callback is dropped (not queued).</summary>
    public bool DisableInput
    {
        get => _disableInput;
        set => _disableInput = value;
    }

    /// <summary>True once the first touch of the current level was announced; the level binding clears it after each load.</summary>
    public bool FirstTouchEnabled { get; set; }

    public DesignerEvent OnFirstTouch = new();
    public DesignerEvent<TouchEventArgs> OnStartTouch = new();
    public DesignerEvent<TouchEventArgs> OnPerformingTouch = new();
    public DesignerEvent<TouchEventArgs> OnEndTouch = new();

    // Reused by every hit test; the engine's raycaster takes the screen point directly, so no pointer data is kept.
    private readonly List<UiHit> _raycastResults = new();

    private IFingerSource? _subscribedSource;
    private Action<Finger>? _fingerDown;
    private Action<Finger>? _fingerTouching;
    private Action<Finger>? _fingerUp;
    private Action<TouchEventArgs>? _firstTouchListener;

    /// <summary>The finger source used by the next <see cref="Construct"/>; the engine's touch unless a test sets another.</summary>
    internal IFingerSource FingerSource { get; set; } = EngineFingerSource.Instance;

    public override void Construct()
    {
        MakeSingleton<InputManager>();
        _firstTouchListener ??= FirstTouchListener;
        // Added first, so the first touch is announced before the start listeners added later.
        OnStartTouch?.RemoveListener(_firstTouchListener);
        OnStartTouch?.AddListener(_firstTouchListener);
        InitializeFingerSource();
    }

    protected override void Update()
    {
        if (UpdateType == UpdateType.Normal) _subscribedSource?.Pump();
    }

    protected override void FixedUpdate()
    {
        if (UpdateType == UpdateType.Fixed) _subscribedSource?.Pump();
    }

    protected override void OnDisable()
    {
        var source = _subscribedSource;
        if (source is not null)
        {
            source.FingerDown -= _fingerDown;
            source.FingerMove -= _fingerTouching;
            source.FingerUp -= _fingerUp;
            source.DisableSupport();
            _subscribedSource = null;
        }
        // Listeners added at run time must not outlive the scene; OnFirstTouch keeps its own.
        OnStartTouch?.RemoveAllListeners();
        OnPerformingTouch?.RemoveAllListeners();
        OnEndTouch?.RemoveAllListeners();
    }

    private void InitializeFingerSource()
    {
        if (_subscribedSource is not null) return;
        var source = FingerSource;
        source.EnableSupport();
        _fingerDown ??= FingerDown;
        _fingerTouching ??= FingerTouching;
        _fingerUp ??= FingerUp;
        source.FingerDown += _fingerDown;
        source.FingerMove += _fingerTouching;
        source.FingerUp += _fingerUp;
        _subscribedSource = source;
    }

    public void FingerDown(Finger finger)
    {
        if (_disableInput) return;
        if (ActiveFingerCount > 1 || finger.Index != 0) return;
        // Only finger 0 gets this far, so its position is the position of finger slot 0.
        if (IsRaycastHittingUIObject(finger.Position)) return;
        _touchStarted = true;
        TouchEventArgs = new TouchEventArgs(finger.Position, Time.TimeSinceStart);
        OnStartTouch?.Invoke(TouchEventArgs);
    }

    public void FingerTouching(Finger finger)
    {
        if (_disableInput) return;
        if (ActiveFingerCount > 1 || !_touchStarted || finger.Index != 0) return;
        if (IsRaycastHittingUIObject(finger.Position)) return;
        // A finger held still repeats the previous sample.
        if (finger.Phase != TouchPhase.Stationary) TouchEventArgs = new TouchEventArgs(finger.Position, Time.TimeSinceStart);
        if (TouchEventArgs is not null) OnPerformingTouch?.Invoke(TouchEventArgs);
    }

    public void FingerUp(Finger finger)
    {
        if (_disableInput) return;
        if (ActiveFingerCount > 1 || !_touchStarted || finger.Index != 0) return;
        if (IsRaycastHittingUIObject(finger.Position)) return;
        TouchEventArgs = new TouchEventArgs(finger.Position, Time.TimeSinceStart);
        OnEndTouch?.Invoke(TouchEventArgs);
    }

    private int ActiveFingerCount => (_subscribedSource ?? FingerSource).ActiveFingerCount;

    private void FirstTouchListener(TouchEventArgs args)
    {
        if (FirstTouchEnabled) return;
        OnFirstTouch?.Invoke();
        FirstTouchEnabled = true;
    }

    private bool IsRaycastHittingUIObject(Vector2 position)
    {
        UiRaycaster.RaycastAll(position, _raycastResults);
        bool hit = _raycastResults.Count > 0;
        // Hits hold graphics; do not keep them alive until the next touch.
        _raycastResults.Clear();
        return hit;
    }

    // ---- action-based source: kept for the touch action set, not subscribed by the game ----

    public void InitializeAndSubscribeInputActionEvents()
    {
        _touchControls = new TouchControls();
        _touchControls.Enable();
        var touch = _touchControls.Touch;
        touch.TouchPress.Started += StartTouchAction;
        touch.TouchInput.Performed += PerformTouchAction;
        touch.TouchPress.Canceled += EndTouchAction;
    }

    public void DisableInputAction() => _touchControls?.Disable();

    /// <summary>The action set made by <see cref="InitializeAndSubscribeInputActionEvents"/>, if any.</summary>
    internal TouchControls? TouchControls => _touchControls;

    private void StartTouchAction(TouchActionContext context)
    {
        if (!TryActionPosition(out var position)) return;
        TouchEventArgs = new TouchEventArgs(position, (float)context.StartTime);
        Log.Info("Start Touch");
        OnStartTouch?.Invoke(TouchEventArgs);
    }

    private void PerformTouchAction(TouchActionContext context)
    {
        if (!TryActionPosition(out var position)) return;
        TouchEventArgs = new TouchEventArgs(position, (float)context.Time);
        Log.Info("Perform Touch");
        OnPerformingTouch?.Invoke(TouchEventArgs);
    }

    private void EndTouchAction(TouchActionContext context)
    {
        if (!TryActionPosition(out var position)) return;
        TouchEventArgs = new TouchEventArgs(position, (float)context.Time);
        Log.Info("End Touch");
        OnEndTouch?.Invoke(TouchEventArgs);
    }

    private bool TryActionPosition(out Vector2 position)
    {
        position = default;
        if (_disableInput || _touchControls is null) return false;
        position = _touchControls.Touch.TouchPosition.ReadValue();
        return !IsRaycastHittingUIObject(position);
    }
}
