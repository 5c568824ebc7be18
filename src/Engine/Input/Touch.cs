using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Finger-level touch of the current world. Nothing happens until <see cref="EnableSupport"/>; then the
/// game calls <see cref="Pump"/> once per frame or per physics step, and the finger events are raised
/// inside it from what changed since the previous pump. On the desktop the mouse is finger 0.
/// Handlers and the enabled flag belong to the world, so a new world starts clean.
/// </summary>
public static class Touch
{
    private static TouchTracker Tracker => InputSystem.Current.TouchTracker;

    private static TouchTracker? TrackerIfRunning => World.Current is null ? null : InputSystem.Current.TouchTracker;

    public static bool IsSupportEnabled => TrackerIfRunning?.Enabled ?? false;

    /// <summary>Starts tracking fingers; a press already in progress is not reported.</summary>
    public static void EnableSupport() => Tracker.Enable();

    /// <summary>Stops tracking and forgets every finger without raising events.</summary>
    public static void DisableSupport() => TrackerIfRunning?.Disable();

    /// <summary>Raises the finger events for the changes since the previous pump.</summary>
    public static void Pump() => Tracker.Pump();

    /// <summary>Fingers touching the screen as of the last pump.</summary>
    public static int ActiveFingerCount => TrackerIfRunning?.ActiveFingerCount ?? 0;

    /// <summary>Touches as of the last pump: the touching fingers plus those that ended in it.</summary>
    public static ReadOnlySpan<Finger> ActiveTouches => TrackerIfRunning is { } t ? t.ActiveTouches : ReadOnlySpan<Finger>.Empty;

    public static event Action<Finger>? FingerDown
    {
        add => Tracker.FingerDown += value;
        remove { if (TrackerIfRunning is { } t) t.FingerDown -= value; }
    }

    public static event Action<Finger>? FingerMove
    {
        add => Tracker.FingerMove += value;
        remove { if (TrackerIfRunning is { } t) t.FingerMove -= value; }
    }

    public static event Action<Finger>? FingerUp
    {
        add => Tracker.FingerUp += value;
        remove { if (TrackerIfRunning is { } t) t.FingerUp -= value; }
    }
}

/// <summary>
/// The finger state behind <see cref="Touch"/>. Presses and releases are queued as they are sampled so
/// a tap between two pumps is still reported; moves are taken from the latest sample at pump time.
/// </summary>
internal sealed class TouchTracker
{
    private struct Transition
    {
        public TouchPhase Phase;
        public Vector2 Position;
        public double Time;
    }

    private const int QueueCapacity = 32;

    private readonly Transition[] _queue = new Transition[QueueCapacity];
    private int _queued;
    private bool _overflowed;
    private bool _pumping;

    // Latest sample.
    private bool _liveDown;
    private Vector2 _livePosition;
    private double _liveTime;

    // As last reported by a pump.
    private bool _down;
    private TouchPhase _phase;
    private Vector2 _position;
    private Vector2 _delta;
    private Vector2 _startPosition;
    private double _time;
    private double _startTime;

    private readonly Finger[] _active = new Finger[1];
    private int _activeCount;

    public bool Enabled { get; private set; }

    public event Action<Finger>? FingerDown;
    public event Action<Finger>? FingerMove;
    public event Action<Finger>? FingerUp;

    public int ActiveFingerCount => _down ? 1 : 0;

    public ReadOnlySpan<Finger> ActiveTouches => new(_active, 0, _activeCount);

    public void Enable()
    {
        if (Enabled) return;
        Enabled = true;
        ResetReported();
    }

    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        ResetReported();
    }

    private void ResetReported()
    {
        _queued = 0;
        _overflowed = false;
        _down = false;
        _phase = TouchPhase.None;
        _activeCount = 0;
    }

    public void OnSample(bool wasDown, bool isDown, Vector2 position, double time)
    {
        _liveDown = isDown;
        _livePosition = position;
        _liveTime = time;
        if (!Enabled || wasDown == isDown) return;
        Enqueue(isDown ? TouchPhase.Began : TouchPhase.Ended, position, time);
    }

    /// <summary>The source went away mid-touch: the finger ends as canceled at the next pump.</summary>
    public void CancelAll(Vector2 position, double time)
    {
        _liveDown = false;
        if (Enabled) Enqueue(TouchPhase.Canceled, position, time);
    }

    private void Enqueue(TouchPhase phase, Vector2 position, double time)
    {
        if (_queued == QueueCapacity)
        {
            // Nobody pumps: keep the latest changes; the pump reconciles with the live state.
            Array.Copy(_queue, 1, _queue, 0, QueueCapacity - 1);
            _queued--;
            _overflowed = true;
        }
        _queue[_queued++] = new Transition { Phase = phase, Position = position, Time = time };
    }

    public void Pump()
    {
        if (!Enabled || _pumping) return;
        _pumping = true;
        try
        {
            bool raised = false;
            // Handlers may press more (simulated sources): only the transitions queued before the pump run now.
            int count = _queued;
            for (int i = 0; i < count && Enabled; i++)
            {
                var t = _queue[i];
                if (t.Phase == TouchPhase.Began && !_down) { Begin(t.Position, t.Time); raised = true; }
                else if (t.Phase != TouchPhase.Began && _down) { End(t.Phase, t.Position, t.Time); raised = true; }
            }
            if (!Enabled) return;
            RemoveFromQueue(count);

            if (_overflowed)
            {
                _overflowed = false;
                if (_down && !_liveDown) { End(TouchPhase.Ended, _livePosition, _liveTime); raised = true; }
                else if (!_down && _liveDown) { Begin(_livePosition, _liveTime); raised = true; }
            }

            if (_down)
            {
                if (_livePosition != _position)
                {
                    _delta = _livePosition - _position;
                    _position = _livePosition;
                    _time = _liveTime;
                    _phase = TouchPhase.Moved;
                    Publish(FingerMove);
                }
                else if (!raised)
                {
                    _phase = TouchPhase.Stationary;
                    _delta = Vector2.Zero;
                    Refresh();
                }
            }
            else if (!raised)
            {
                _phase = TouchPhase.None;
                Refresh();
            }
        }
        finally { _pumping = false; }
    }

    private void RemoveFromQueue(int count)
    {
        int left = _queued - count;
        if (left > 0) Array.Copy(_queue, count, _queue, 0, left);
        _queued = left;
    }

    private void Begin(Vector2 position, double time)
    {
        _down = true;
        _phase = TouchPhase.Began;
        _position = _startPosition = position;
        _time = _startTime = time;
        _delta = Vector2.Zero;
        Publish(FingerDown);
    }

    private void End(TouchPhase phase, Vector2 position, double time)
    {
        _down = false;
        _phase = phase;
        _delta = position - _position;
        _position = position;
        _time = time;
        Publish(FingerUp);
    }

    private void Refresh()
    {
        if (_phase == TouchPhase.None)
        {
            _activeCount = 0;
            return;
        }
        _active[0] = Current;
        _activeCount = 1;
    }

    private Finger Current => new(0, _phase, _position, _delta, _startPosition, _time, _startTime);

    private void Publish(Action<Finger>? handler)
    {
        Refresh();
        handler?.Invoke(Current);
    }
}
