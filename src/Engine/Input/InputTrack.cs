using System.Buffers.Binary;
using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// The frames of a run as bytes: each frame's time and input sample, kept as changes only.
/// A record is a varint count of frames that repeat the previous one unchanged, then a mask byte of what the next
/// frame changes (<see cref="Changes"/>), then those fields in mask order, little-endian: position as two float32,
/// keys as two uint64, the frame time as float32, the screen size as two varints. The pointer's button is a toggle
/// (its edges). A mask of 0 ends the track after its repeats.
/// </summary>
public static class InputTrack
{
    [Flags]
    public enum Changes : byte
    {
        None = 0,
        Pointer = 1,
        Position = 2,
        Keys = 4,
        FrameTime = 8,
        ScreenSize = 16,
    }

    internal const Changes All = Changes.Pointer | Changes.Position | Changes.Keys | Changes.FrameTime | Changes.ScreenSize;
}

/// <summary>
/// Writes frames into a byte buffer that doubles when full: a steady run allocates nothing per frame, only now and
/// then when the buffer grows (it starts at 64 KB, about 20 minutes of a bot's play).
/// </summary>
public sealed class InputTrackWriter
{
    private byte[] _buffer;
    private int _length;
    private InputSample _previous;
    private float _previousTime;
    private int _same;
    private bool _finished;

    public InputTrackWriter(int capacity = 64 * 1024) => _buffer = new byte[Math.Max(capacity, 64)];

    public int Frames { get; private set; }

    /// <summary>Bytes written so far (the end record comes with <see cref="Finish"/>).</summary>
    public int Length => _length;

    public void Add(float frameTime, in InputSample sample)
    {
        if (_finished) throw new InvalidOperationException("The track is finished.");
        Frames++;
        var changes = InputTrack.Changes.None;
        if (sample.PointerDown != _previous.PointerDown) changes |= InputTrack.Changes.Pointer;
        if (!Same(sample.PointerPosition, _previous.PointerPosition)) changes |= InputTrack.Changes.Position;
        if (sample.Keys != _previous.Keys) changes |= InputTrack.Changes.Keys;
        if (BitConverter.SingleToInt32Bits(frameTime) != BitConverter.SingleToInt32Bits(_previousTime)) changes |= InputTrack.Changes.FrameTime;
        if (sample.ScreenWidth != _previous.ScreenWidth || sample.ScreenHeight != _previous.ScreenHeight) changes |= InputTrack.Changes.ScreenSize;
        if (changes == InputTrack.Changes.None)
        {
            _same++;
            return;
        }
        Ensure(5 + 1 + 8 + 16 + 4 + 10);
        WriteVarint((uint)_same);
        _buffer[_length++] = (byte)changes;
        if ((changes & InputTrack.Changes.Position) != 0)
        {
            WriteSingle(sample.PointerPosition.X);
            WriteSingle(sample.PointerPosition.Y);
        }
        if ((changes & InputTrack.Changes.Keys) != 0)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length), sample.Keys.LowBits);
            BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length + 8), sample.Keys.HighBits);
            _length += 16;
        }
        if ((changes & InputTrack.Changes.FrameTime) != 0) WriteSingle(frameTime);
        if ((changes & InputTrack.Changes.ScreenSize) != 0)
        {
            WriteVarint((uint)Math.Max(0, sample.ScreenWidth));
            WriteVarint((uint)Math.Max(0, sample.ScreenHeight));
        }
        _same = 0;
        _previous = sample;
        _previousTime = frameTime;
    }

    /// <summary>Closes the track and returns its bytes.</summary>
    public byte[] Finish()
    {
        if (!_finished)
        {
            Ensure(6);
            WriteVarint((uint)_same);
            _buffer[_length++] = 0;
            _finished = true;
        }
        return _buffer.AsSpan(0, _length).ToArray();
    }

    // Bitwise: the replay must see exactly the floats the run saw.
    private static bool Same(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    private void Ensure(int extra)
    {
        if (_length + extra <= _buffer.Length) return;
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + extra));
    }

    private void WriteSingle(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), v);
        _length += 4;
    }

    private void WriteVarint(uint v)
    {
        while (v >= 0x80)
        {
            _buffer[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[_length++] = (byte)v;
    }
}

/// <summary>Reads a track frame by frame; a malformed track throws <see cref="InvalidDataException"/>.</summary>
public sealed class InputTrackReader
{
    private readonly byte[] _data;
    private int _pos;
    private InputSample _current;
    private float _time;
    private int _repeats;
    private InputTrack.Changes _pending;
    private bool _hasPending;
    private bool _ended;

    public InputTrackReader(byte[] data) => _data = data ?? throw new ArgumentNullException(nameof(data));

    public int FramesRead { get; private set; }
    public bool Ended => _ended;

    /// <summary>The frame last read by <see cref="TryNext"/>.</summary>
    public ref readonly InputSample Current => ref _current;
    public float FrameTime => _time;

    /// <summary>Reads the whole track; returns its frame count.</summary>
    public static int CountFrames(byte[] data)
    {
        var reader = new InputTrackReader(data);
        while (reader.TryNext()) { }
        if (reader._pos != data.Length) throw new InvalidDataException("the input track has bytes after its end");
        return reader.FramesRead;
    }

    /// <summary>Moves to the next frame; false at the end of the track.</summary>
    public bool TryNext()
    {
        if (_ended) return false;
        if (!_hasPending)
        {
            _repeats = checked((int)ReadVarint());
            if (_repeats < 0) throw new InvalidDataException("the input track has a bad repeat count");
            _pending = (InputTrack.Changes)ReadByte();
            if ((_pending & ~InputTrack.All) != 0) throw new InvalidDataException("the input track has an unknown change");
            _hasPending = true;
        }
        if (_repeats > 0)
        {
            _repeats--;
            FramesRead++;
            return true;
        }
        _hasPending = false;
        if (_pending == InputTrack.Changes.None)
        {
            _ended = true;
            return false;
        }
        Apply(_pending);
        FramesRead++;
        return true;
    }

    private void Apply(InputTrack.Changes changes)
    {
        if ((changes & InputTrack.Changes.Pointer) != 0) _current.PointerDown = !_current.PointerDown;
        if ((changes & InputTrack.Changes.Position) != 0) _current.PointerPosition = new Vector2(ReadSingle(), ReadSingle());
        if ((changes & InputTrack.Changes.Keys) != 0)
        {
            Need(16);
            ulong low = BinaryPrimitives.ReadUInt64LittleEndian(_data.AsSpan(_pos));
            ulong high = BinaryPrimitives.ReadUInt64LittleEndian(_data.AsSpan(_pos + 8));
            _pos += 16;
            _current.Keys = KeySet.FromBits(low, high);
        }
        if ((changes & InputTrack.Changes.FrameTime) != 0)
        {
            _time = ReadSingle();
            if (!(_time >= 0f) || float.IsInfinity(_time)) throw new InvalidDataException("the input track has a bad frame time");
        }
        if ((changes & InputTrack.Changes.ScreenSize) != 0)
        {
            _current.ScreenWidth = checked((int)ReadVarint());
            _current.ScreenHeight = checked((int)ReadVarint());
        }
    }

    private void Need(int n)
    {
        if (_data.Length - _pos < n) throw new InvalidDataException("the input track is cut short");
    }

    private byte ReadByte()
    {
        Need(1);
        return _data[_pos++];
    }

    private float ReadSingle()
    {
        Need(4);
        float v = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(_pos));
        _pos += 4;
        return v;
    }

    private uint ReadVarint()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new InvalidDataException("the input track has a bad number");
    }
}

/// <summary>Passes the real source's samples on unchanged and writes each frame, with its time, into a track.</summary>
public sealed class RecordingInputSource : IInputSource
{
    private readonly IInputSource _inner;

    public RecordingInputSource(IInputSource inner, InputTrackWriter? writer = null)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        Writer = writer ?? new InputTrackWriter();
    }

    public InputTrackWriter Writer { get; }

    public void Sample(ref InputSample sample)
    {
        _inner.Sample(ref sample);
        Writer.Add(Time.RealDeltaTime, in sample);
    }
}

/// <summary>
/// Plays a track back: the host asks <see cref="TryNextFrame"/> for each frame's time before it ticks, and the input
/// system's sample then gets that frame's input.
/// </summary>
public sealed class ReplayInputSource : IInputSource
{
    private readonly InputTrackReader _reader;

    public ReplayInputSource(byte[] track)
    {
        _reader = new InputTrackReader(track);
        var first = new InputTrackReader(track);
        if (first.TryNext()) FirstScreenSize = (first.Current.ScreenWidth, first.Current.ScreenHeight);
    }

    /// <summary>The screen size of the first recorded frame: a scene built before it must see the screen the recording had.</summary>
    public (int Width, int Height) FirstScreenSize { get; }

    public int FramesPlayed => _reader.FramesRead;

    /// <summary>Moves to the next recorded frame and gives its time; false when the track has ended.</summary>
    public bool TryNextFrame(out float frameTime)
    {
        bool more = _reader.TryNext();
        frameTime = _reader.FrameTime;
        return more;
    }

    public void Sample(ref InputSample sample)
    {
        ref readonly var s = ref _reader.Current;
        sample.PointerDown = s.PointerDown;
        sample.PointerPosition = s.PointerPosition;
        sample.Keys = s.Keys;
        sample.ScreenWidth = s.ScreenWidth;
        sample.ScreenHeight = s.ScreenHeight;
    }
}
