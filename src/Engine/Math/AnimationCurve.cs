using System.Globalization;

namespace TapeRunner.Engine;

/// <summary>One point of an <see cref="AnimationCurve"/>. Tangents are slopes (value per unit of time).</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Keyframe(t={time}, v={value}, in={inTangent}, out={outTangent})");
}

/// <summary>
/// Designer-authored 1D curve: cubic Hermite between keys, end values held outside the key range.
/// An infinite tangent on either side of a segment makes it a step (holds the left key's value).
/// </summary>
public sealed class AnimationCurve : ICloneable
{
    // Always sorted by time; equal times keep insertion order.
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve() => _keys = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = (Keyframe[])keys.Clone();
        _count = _keys.Length;
        SortKeys();
    }

    /// <summary>Two keys with flat tangents: slow start, slow finish.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    /// <summary>Straight line between two keys (tangents equal the slope).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float duration = timeEnd - timeStart;
        float slope = duration == 0f ? 0f : (valueEnd - valueStart) / duration;
        return new(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value, 0f, 0f), new Keyframe(timeEnd, value, 0f, 0f));

    public int Length => _count;

    public Keyframe this[int index]
    {
        get
        {
            CheckIndex(index);
            return _keys[index];
        }
    }

    /// <summary>Copy of the keys; setting replaces them all (sorted by time).</summary>
    public Keyframe[] Keys
    {
        get => _keys.AsSpan(0, _count).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _keys = (Keyframe[])value.Clone();
            _count = _keys.Length;
            SortKeys();
        }
    }

    /// <summary>Time of the first key, 0 when there are none.</summary>
    public float FirstKeyTime => _count > 0 ? _keys[0].time : 0f;

    /// <summary>Time of the last key, 0 when there are none.</summary>
    public float LastKeyTime => _count > 0 ? _keys[_count - 1].time : 0f;

    /// <summary>Adds a key with flat tangents. Returns its index, or -1 if a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order. Returns its index, or -1 if a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int index = InsertionIndex(key.time);
        if (index > 0 && _keys[index - 1].time == key.time) return -1;
        Insert(index, key);
        return index;
    }

    /// <summary>
    /// Replaces the key at index and re-sorts. Returns the key's new index, or -1 (curve unchanged)
    /// if a different key already sits at the new time.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        CheckIndex(index);
        for (int i = 0; i < _count; i++)
        {
            if (i != index && _keys[i].time == key.time) return -1;
        }
        RemoveKey(index);
        int newIndex = InsertionIndex(key.time);
        Insert(newIndex, key);
        return newIndex;
    }

    public void RemoveKey(int index)
    {
        CheckIndex(index);
        _count--;
        Array.Copy(_keys, index + 1, _keys, index, _count - index);
        _keys[_count] = default;
    }

    /// <summary>Value at time t. Allocation-free; safe to call every frame.</summary>
    public float Evaluate(float t)
    {
        int count = _count;
        if (count == 0) return 0f;
        Keyframe[] keys = _keys;
        if (count == 1 || t <= keys[0].time) return keys[0].value;
        if (t >= keys[count - 1].time) return keys[count - 1].value;

        // Find the last key with time <= t; it and its right neighbour bound a non-empty segment.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) lo = mid;
            else hi = mid;
        }

        ref readonly Keyframe k0 = ref keys[lo];
        ref readonly Keyframe k1 = ref keys[hi];
        float dt = k1.time - k0.time;
        if (float.IsInfinity(k0.outTangent) || float.IsInfinity(k1.inTangent)) return k0.value;

        float s = (t - k0.time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        // Tangents are per unit time; Hermite on s in [0, 1] wants them per segment.
        return h00 * k0.value + h10 * k0.outTangent * dt + h01 * k1.value + h11 * k1.inTangent * dt;
    }

    // Copies of the objects that hold a curve get their own curve.
    object ICloneable.Clone() => Clone();

    public AnimationCurve Clone()
    {
        var copy = new AnimationCurve();
        copy._keys = _keys.AsSpan(0, _count).ToArray();
        copy._count = _count;
        return copy;
    }

    // First index whose time is greater than the given time, so equal times go after existing ones.
    private int InsertionIndex(float time)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].time <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Insert(int index, Keyframe key)
    {
        if (_count == _keys.Length)
        {
            var grown = new Keyframe[Math.Max(4, _keys.Length * 2)];
            Array.Copy(_keys, grown, _count);
            _keys = grown;
        }
        Array.Copy(_keys, index, _keys, index + 1, _count - index);
        _keys[index] = key;
        _count++;
    }

    // Stable insertion sort: curves are short, and keys sharing a time must keep their order.
    private void SortKeys()
    {
        for (int i = 1; i < _count; i++)
        {
            Keyframe key = _keys[i];
            int j = i - 1;
            while (j >= 0 && _keys[j].time > key.time)
            {
                _keys[j + 1] = _keys[j];
                j--;
            }
            _keys[j + 1] = key;
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Curve has {_count} keys.");
    }
}
