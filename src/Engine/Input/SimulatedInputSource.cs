using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Scripted input for tests. Two styles, usable together:
/// <list type="bullet">
/// <item>by frame number (counted like <see cref="Time.FrameCount"/>, the first frame of a world is 1):
/// <see cref="PressAt"/>, <see cref="MoveAt"/>, <see cref="DragTo"/>, <see cref="ReleaseAt(int)"/>, <see cref="KeyDown"/>, <see cref="KeyUp"/>;</item>
/// <item>imperative, seen from the next frame's sample: <see cref="Press"/>, <see cref="Move"/>,
/// <see cref="Release"/>, <see cref="SetKey"/>; and gestures queued one after another, one step per
/// frame: <see cref="Tap"/>, <see cref="Drag"/>, <see cref="TapKey"/>, <see cref="Wait"/>.</item>
/// </list>
/// Positions are pixels from the bottom-left. Frame actions run before queued gesture steps in the same frame.
/// </summary>
public sealed class SimulatedInputSource : IInputSource
{
    private enum OpKind { Press, Move, Release, DragStep, KeyDown, KeyUp }

    private struct Op
    {
        public int When;            // frame number, or sample number for queued gestures
        public OpKind Kind;
        public Vector2 Position;
        public bool HasPosition;
        public Key Key;
        public int DragEnd;
    }

    private readonly List<Op> _byFrame = new();
    private int _byFrameNext;
    private readonly List<Op> _queued = new();
    private int _queuedNext;
    private int _samples;
    private int _queueEnd = 1;

    private Vector2 _position;
    private bool _down;
    private KeySet _keys;
    private int _screenWidth = -1;
    private int _screenHeight = -1;

    public SimulatedInputSource() { }

    public SimulatedInputSource(int screenWidth, int screenHeight) => SetScreenSize(screenWidth, screenHeight);

    /// <summary>Installs a new simulated source into <paramref name="world"/> (the current world when null).</summary>
    public static SimulatedInputSource Install(World? world = null)
    {
        var source = new SimulatedInputSource();
        (world ?? World.Require()).System<InputSystem>().Source = source;
        return source;
    }

    /// <summary>The state the next sample reports (before that frame's scripted actions).</summary>
    public Vector2 Position => _position;
    public bool IsPressed => _down;

    /// <summary>Nothing scheduled is left to run.</summary>
    public bool IsIdle => _byFrameNext == _byFrame.Count && _queuedNext == _queued.Count;

    /// <summary>Reported screen size; until set, the source reports the size the host gave <see cref="Screen"/>.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen sizes cannot be negative.");
        _screenWidth = width;
        _screenHeight = height;
    }

    // ---- imperative ----

    public void Press(Vector2 position)
    {
        _position = position;
        _down = true;
    }

    public void Move(Vector2 position) => _position = position;

    public void Release() => _down = false;

    public void Release(Vector2 position)
    {
        _position = position;
        _down = false;
    }

    public void SetKey(Key key, bool down)
    {
        CheckKey(key);
        _keys.Set(key, down);
    }

    /// <summary>Queues a press at <paramref name="position"/> held for <paramref name="holdFrames"/> frames, then a release.</summary>
    public void Tap(Vector2 position, int holdFrames = 1)
    {
        if (holdFrames < 1) throw new ArgumentOutOfRangeException(nameof(holdFrames), "A tap is held for at least one frame.");
        int start = QueueStart();
        Queue(new Op { When = start, Kind = OpKind.Press, Position = position, HasPosition = true });
        Queue(new Op { When = start + holdFrames, Kind = OpKind.Release });
        _queueEnd = start + holdFrames + 1;
    }

    /// <summary>
    /// Queues a press at <paramref name="from"/>, then one move per frame in equal steps reaching
    /// <paramref name="to"/> after <paramref name="frames"/> frames, then (when <paramref name="release"/>) a release the frame after.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames, bool release = true)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), "A drag takes at least one frame.");
        int start = QueueStart();
        Queue(new Op { When = start, Kind = OpKind.Press, Position = from, HasPosition = true });
        for (int k = 1; k <= frames; k++)
            Queue(new Op { When = start + k, Kind = OpKind.Move, Position = Vector2.Lerp(from, to, (float)k / frames), HasPosition = true });
        int end = start + frames + 1;
        if (release)
        {
            Queue(new Op { When = end, Kind = OpKind.Release });
            end++;
        }
        _queueEnd = end;
    }

    /// <summary>Queues a key held for <paramref name="holdFrames"/> frames.</summary>
    public void TapKey(Key key, int holdFrames = 1)
    {
        CheckKey(key);
        if (holdFrames < 1) throw new ArgumentOutOfRangeException(nameof(holdFrames), "A key is held for at least one frame.");
        int start = QueueStart();
        Queue(new Op { When = start, Kind = OpKind.KeyDown, Key = key });
        Queue(new Op { When = start + holdFrames, Kind = OpKind.KeyUp, Key = key });
        _queueEnd = start + holdFrames + 1;
    }

    /// <summary>Queues <paramref name="frames"/> frames without change before the next queued gesture.</summary>
    public void Wait(int frames)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        _queueEnd = QueueStart() + frames;
    }

    // ---- by frame ----

    public void PressAt(int frame, Vector2 position) => Schedule(new Op { When = frame, Kind = OpKind.Press, Position = position, HasPosition = true });

    public void MoveAt(int frame, Vector2 position) => Schedule(new Op { When = frame, Kind = OpKind.Move, Position = position, HasPosition = true });

    /// <summary>Moves the pointer in equal steps on frames <paramref name="fromFrame"/>+1 … <paramref name="toFrame"/>, from wherever it is at <paramref name="fromFrame"/>.</summary>
    public void DragTo(int fromFrame, int toFrame, Vector2 position)
    {
        if (toFrame <= fromFrame) throw new ArgumentOutOfRangeException(nameof(toFrame), "A drag ends after it starts.");
        for (int f = fromFrame + 1; f <= toFrame; f++)
            Schedule(new Op { When = f, Kind = OpKind.DragStep, Position = position, HasPosition = true, DragEnd = toFrame });
    }

    public void ReleaseAt(int frame) => Schedule(new Op { When = frame, Kind = OpKind.Release });

    public void ReleaseAt(int frame, Vector2 position) => Schedule(new Op { When = frame, Kind = OpKind.Release, Position = position, HasPosition = true });

    /// <summary>Press at <paramref name="frame"/>, release the frame after.</summary>
    public void TapAt(int frame, Vector2 position)
    {
        PressAt(frame, position);
        ReleaseAt(frame + 1);
    }

    public void KeyDown(int frame, Key key)
    {
        CheckKey(key);
        Schedule(new Op { When = frame, Kind = OpKind.KeyDown, Key = key });
    }

    public void KeyUp(int frame, Key key)
    {
        CheckKey(key);
        Schedule(new Op { When = frame, Kind = OpKind.KeyUp, Key = key });
    }

    /// <summary>Key down at <paramref name="frame"/>, up <paramref name="holdFrames"/> frames later.</summary>
    public void TapKeyAt(int frame, Key key, int holdFrames = 1)
    {
        if (holdFrames < 1) throw new ArgumentOutOfRangeException(nameof(holdFrames), "A key is held for at least one frame.");
        KeyDown(frame, key);
        KeyUp(frame + holdFrames, key);
    }

    // ---- sampling ----

    public void Sample(ref InputSample sample)
    {
        _samples++;
        int frame = sample.Frame;
        while (_byFrameNext < _byFrame.Count && _byFrame[_byFrameNext].When <= frame)
            Apply(_byFrame[_byFrameNext++], frame);
        while (_queuedNext < _queued.Count && _queued[_queuedNext].When <= _samples)
            Apply(_queued[_queuedNext++], _samples);
        if (IsIdle)
        {
            _byFrame.Clear();
            _byFrameNext = 0;
            _queued.Clear();
            _queuedNext = 0;
        }

        sample.PointerPosition = _position;
        sample.PointerDown = _down;
        sample.Keys = _keys;
        sample.ScreenWidth = _screenWidth >= 0 ? _screenWidth : Screen.Width;
        sample.ScreenHeight = _screenHeight >= 0 ? _screenHeight : Screen.Height;
    }

    private void Apply(in Op op, int now)
    {
        switch (op.Kind)
        {
            case OpKind.Press:
                _position = op.Position;
                _down = true;
                break;
            case OpKind.Move:
                _position = op.Position;
                break;
            case OpKind.DragStep:
                // Equal steps to the target: the remaining distance shared over the remaining frames.
                int left = Math.Max(1, op.DragEnd - now + 1);
                _position += (op.Position - _position) / left;
                break;
            case OpKind.Release:
                if (op.HasPosition) _position = op.Position;
                _down = false;
                break;
            case OpKind.KeyDown:
                _keys.Set(op.Key, true);
                break;
            case OpKind.KeyUp:
                _keys.Set(op.Key, false);
                break;
        }
    }

    private int QueueStart() => Math.Max(_queueEnd, _samples + 1);

    private void Queue(Op op) => _queued.Add(op);

    private void Schedule(Op op)
    {
        // Stable by frame; a frame already sampled runs at the next sample rather than never.
        int i = _byFrame.Count;
        while (i > _byFrameNext && _byFrame[i - 1].When > op.When) i--;
        _byFrame.Insert(i, op);
    }

    private static void CheckKey(Key key)
    {
        if (key == Key.None || (uint)key >= KeySet.Capacity) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a keyboard key.");
    }
}
