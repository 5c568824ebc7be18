namespace TapeRunner.Engine;

/// <summary>A touching trigger pair, remembered between steps so the next step can tell enters from exits.</summary>
internal struct ContactPair
{
    public Collider A;      // the one with the smaller instance id
    public Collider B;
    public int GenerationA;
    public int GenerationB;
    public int TouchedStep;
    public long Key;
    public bool Apart;      // met only during the sweep: the poses at the end of the step do not touch

    public readonly bool Current => A._index >= 0 && B._index >= 0 && A._generation == GenerationA && B._generation == GenerationB;
}

/// <summary>A contact callback waiting to be sent; stale when either collider was re-registered since.</summary>
internal struct ContactEvent
{
    public Collider A;
    public Collider B;
    public int GenerationA;
    public int GenerationB;
}

/// <summary>The set of touching pairs: a dense array plus a key index. Reuses its storage, so steady play allocates nothing.</summary>
internal sealed class ContactPairs
{
    private readonly Dictionary<long, int> _index = new(256);
    private ContactPair[] _pairs = new ContactPair[256];
    private int _count;

    public int Count => _count;

    public ref ContactPair At(int i) => ref _pairs[i];

    public static long KeyOf(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>Index of the pair while it is current, else -1.</summary>
    public int Find(Collider a, Collider b)
    {
        if (!_index.TryGetValue(KeyOf(a, b), out int i)) return -1;
        return _pairs[i].Current ? i : -1;
    }

    /// <summary>Files a new touching pair (replacing a leftover of an earlier registration of either collider).</summary>
    public void Add(Collider a, Collider b, int step, bool apart)
    {
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        long key = KeyOf(a, b);
        var pair = new ContactPair
        {
            A = a, B = b, GenerationA = a._generation, GenerationB = b._generation, TouchedStep = step, Key = key, Apart = apart,
        };
        if (_index.TryGetValue(key, out int i))
        {
            _pairs[i] = pair;
            return;
        }
        if (_count == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        _pairs[_count] = pair;
        _index.Add(key, _count);
        _count++;
    }

    public void RemoveAt(int i)
    {
        _index.Remove(_pairs[i].Key);
        int last = --_count;
        if (i != last)
        {
            _pairs[i] = _pairs[last];
            _index[_pairs[i].Key] = i;
        }
        _pairs[last] = default;
    }

    public bool Contains(Collider a, Collider b) => Find(a, b) >= 0;

    public void Clear()
    {
        _index.Clear();
        Array.Clear(_pairs, 0, _count);
        _count = 0;
    }
}
