namespace TapeRunner.Engine;

/// <summary>A component that sits in one <see cref="RenderList{T}"/> while enabled.</summary>
internal interface IRenderListItem
{
    int RenderListIndex { get; set; }
}

/// <summary>
/// The enabled components of one kind, for the host to walk every frame without searching the scene.
/// Components add themselves in OnEnable and leave in OnDisable; removal swaps the last one into the gap,
/// so the order is not stable.
/// </summary>
internal sealed class RenderList<T> where T : class, IRenderListItem
{
    private T[] _items = new T[64];
    private int _count;

    public int Count => _count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index];
        }
    }

    public void Add(T item)
    {
        if (item.RenderListIndex >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.RenderListIndex = _count;
        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        int i = item.RenderListIndex;
        if (i < 0 || i >= _count || !ReferenceEquals(_items[i], item)) return;
        int last = --_count;
        if (i != last)
        {
            _items[i] = _items[last];
            _items[i].RenderListIndex = i;
        }
        _items[last] = null!;
        item.RenderListIndex = -1;
    }
}
