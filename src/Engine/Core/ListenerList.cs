namespace TapeRunner.Engine;

/// <summary>
/// Listeners in the order added. A raise reaches the listeners as they stood when it began: one added meanwhile
/// waits for the next raise, one removed meanwhile still hears this one. Unlike a copied snapshot (or a multicast
/// delegate), adding, removing and raising allocate nothing once the list has grown to its size: a removal during
/// a raise only stamps the entry, and the list closes up when the last raise ends. A mutable struct, so an owner
/// with many copies (events on pooled pieces) pays no extra object: keep it in a field that is not read-only.
/// </summary>
public struct ListenerList<T> where T : class
{
    private struct Entry
    {
        public T Listener;
        public long Added;
        public long Removed; // 0 while listening
    }

    private Entry[]? _entries;
    private int _count;
    private int _live;
    private long _clock;
    private int _raising;
    private bool _stamped;

    /// <summary>Listeners now listening.</summary>
    public readonly int Count => _live;

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_entries is null || _count == _entries.Length) Array.Resize(ref _entries, Math.Max(1, _count * 2));
        _entries[_count++] = new Entry { Listener = listener, Added = ++_clock };
        _live++;
    }

    /// <summary>Removes the first entry equal to <paramref name="listener"/> (as a list does).</summary>
    public bool Remove(T listener)
    {
        for (int i = 0; i < _count; i++)
            if (IsMatch(i, listener)) { RemoveAt(i); return true; }
        return false;
    }

    /// <summary>Removes the last entry equal to <paramref name="listener"/> (as removing from a multicast delegate does).</summary>
    public bool RemoveLast(T listener)
    {
        for (int i = _count - 1; i >= 0; i--)
            if (IsMatch(i, listener)) { RemoveAt(i); return true; }
        return false;
    }

    public void Clear()
    {
        if (_count == 0) return;
        if (_raising == 0)
        {
            Array.Clear(_entries!, 0, _count);
            _count = _live = 0;
            return;
        }
        for (int i = 0; i < _count; i++)
            if (_entries![i].Removed == 0) RemoveAt(i);
    }

    /// <summary>
    /// Starts a raise: call <see cref="TryGet"/> for each index below the count returned, then
    /// <see cref="EndRaise"/> (in a finally).
    /// </summary>
    public int BeginRaise(out long stamp)
    {
        _raising++;
        stamp = ++_clock;
        return _count;
    }

    /// <summary>The listener at <paramref name="index"/> if it was listening when the raise with <paramref name="stamp"/> began.</summary>
    public bool TryGet(int index, long stamp, out T listener)
    {
        ref var e = ref _entries![index];
        listener = e.Listener;
        return e.Added < stamp && (e.Removed == 0 || e.Removed > stamp);
    }

    public void EndRaise()
    {
        if (--_raising > 0 || !_stamped) return;
        _stamped = false;
        int w = 0;
        var entries = _entries!;
        for (int r = 0; r < _count; r++)
            if (entries[r].Removed == 0) entries[w++] = entries[r];
        Array.Clear(entries, w, _count - w);
        _count = w;
    }

    private readonly bool IsMatch(int i, T listener) => _entries![i].Removed == 0 && Equals(_entries[i].Listener, listener);

    private void RemoveAt(int i)
    {
        _live--;
        if (_raising > 0)
        {
            _entries![i].Removed = ++_clock;
            _stamped = true;
            return;
        }
        _count--;
        Array.Copy(_entries!, i + 1, _entries!, i, _count - i);
        _entries![_count] = default;
    }
}
