using System.Numerics;
using System.Runtime.CompilerServices;

namespace TapeRunner.Engine;

/// <summary>Cells a collider was filed in (inclusive range), or the oversize list.</summary>
internal struct GridCells
{
    public int MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
    public bool Filed;
    public bool Oversize;
    public int OversizeIndex;

    public readonly bool SameRange(in GridCells o) =>
        MinX == o.MinX && MinY == o.MinY && MinZ == o.MinZ && MaxX == o.MaxX && MaxY == o.MaxY && MaxZ == o.MaxZ;
}

/// <summary>Something the grid calls for each collider a query finds, once per query.</summary>
internal interface IColliderVisitor
{
    /// <summary>Returns false to stop the query.</summary>
    bool Visit(Collider c);
}

/// <summary>Query ids shared by grids that one query walks together, so a stamp from one never repeats in another.</summary>
internal sealed class QueryStamps
{
    private int _last;

    public int Next() => ++_last;
}

/// <summary>
/// Spatial hash of the colliders without a body (or, in a grid of its own, of bodies at rest). A collider sits in every cell its box touches; colliders
/// that would need too many cells (long road boxes) go on a short list that every query checks.
/// </summary>
internal sealed class StaticGrid
{
    private const int MaxCellsPerCollider = 64;

    // Boxes sit next to their colliders so a query rejects most entries without touching the collider.
    private struct Entry
    {
        public Aabb Bounds;
        public Collider Collider;
    }

    private struct Cell
    {
        public Entry[] Items;
        public int Count;
    }

    private readonly float _cellSize;
    private readonly float _inverse;
    private readonly Dictionary<long, int> _cellIndex = new(1024);
    private Cell[] _cells = new Cell[256];
    private int _cellCount;
    // Item arrays made ahead for cells still to be opened (see ReserveCells).
    private Entry[]?[] _spare = Array.Empty<Entry[]?>();
    private int _spareCount;
    private Collider[] _oversize = new Collider[16];
    private int _oversizeCount;
    private readonly QueryStamps _stamps;
    private int _count;

    // Everything ever filed lies inside; rays are clipped to it.
    public Aabb ContentBounds;
    public bool HasContent;

    public StaticGrid(float cellSize, QueryStamps? stamps = null)
    {
        _cellSize = cellSize;
        _inverse = 1f / cellSize;
        _stamps = stamps ?? new QueryStamps();
    }

    public float CellSize => _cellSize;
    public int CellCount => _cellCount;
    public int SpareCellCount => _spareCount;

    /// <summary>
    /// Makes room for <paramref name="count"/> more cells now: their item arrays, the cell table and the index, so
    /// that the next cells opened (a body coming to rest somewhere new) allocate nothing.
    /// </summary>
    public void ReserveCells(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (_spare.Length < count) Array.Resize(ref _spare, count);
        while (_spareCount < count) _spare[_spareCount++] = new Entry[4];
        int cells = _cellCount + count;
        if (_cells.Length < cells) Array.Resize(ref _cells, Math.Max(cells, _cells.Length * 2));
        _cellIndex.EnsureCapacity(cells);
    }
    public int Count => _count;
    public int OversizeCount => _oversizeCount;
    public Collider OversizeAt(int i) => _oversize[i];

    /// <summary>A new query id: colliders stamped with it were already visited.</summary>
    public int NextStamp() => _stamps.Next();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellOf(float v) => (int)MathF.Floor(v * _inverse);

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private GridCells RangeOf(in Aabb b) => new()
    {
        MinX = CellOf(b.Min.X), MinY = CellOf(b.Min.Y), MinZ = CellOf(b.Min.Z),
        MaxX = CellOf(b.Max.X), MaxY = CellOf(b.Max.Y), MaxZ = CellOf(b.Max.Z),
    };

    public void Insert(Collider c)
    {
        var range = RangeOf(c._shape.Bounds);
        long cells = (long)(range.MaxX - range.MinX + 1) * (range.MaxY - range.MinY + 1) * (range.MaxZ - range.MinZ + 1);
        range.Filed = true;
        if (cells > MaxCellsPerCollider || cells <= 0)
        {
            range.Oversize = true;
            range.OversizeIndex = _oversizeCount;
            if (_oversizeCount == _oversize.Length) Array.Resize(ref _oversize, _oversize.Length * 2);
            _oversize[_oversizeCount++] = c;
        }
        else
        {
            for (int x = range.MinX; x <= range.MaxX; x++)
            for (int y = range.MinY; y <= range.MaxY; y++)
            for (int z = range.MinZ; z <= range.MaxZ; z++)
                AddToCell(x, y, z, c);
        }
        c._cells = range;
        _count++;
        var b = c._shape.Bounds;
        if (!HasContent)
        {
            ContentBounds = b;
            HasContent = true;
        }
        else ContentBounds = ContentBounds.Union(b);
    }

    public void Remove(Collider c)
    {
        ref var range = ref c._cells;
        if (!range.Filed) return;
        if (range.Oversize)
        {
            int i = range.OversizeIndex;
            var last = _oversize[--_oversizeCount];
            _oversize[i] = last;
            last._cells.OversizeIndex = i;
            _oversize[_oversizeCount] = null!;
        }
        else
        {
            for (int x = range.MinX; x <= range.MaxX; x++)
            for (int y = range.MinY; y <= range.MaxY; y++)
            for (int z = range.MinZ; z <= range.MaxZ; z++)
                RemoveFromCell(x, y, z, c);
        }
        range = default;
        _count--;
    }

    /// <summary>Refiles a collider whose bounds changed; nothing to do while it stays in the same cells.</summary>
    public void Update(Collider c)
    {
        var range = RangeOf(c._shape.Bounds);
        if (c._cells.Filed && !c._cells.Oversize && range.SameRange(c._cells))
        {
            var r = c._cells;
            for (int x = r.MinX; x <= r.MaxX; x++)
            for (int y = r.MinY; y <= r.MaxY; y++)
            for (int z = r.MinZ; z <= r.MaxZ; z++)
                SetBoundsInCell(x, y, z, c);
            ContentBounds = ContentBounds.Union(c._shape.Bounds);
            return;
        }
        Remove(c);
        Insert(c);
    }

    private void AddToCell(int x, int y, int z, Collider c)
    {
        long key = Key(x, y, z);
        if (!_cellIndex.TryGetValue(key, out int index))
        {
            index = _cellCount;
            if (_cellCount == _cells.Length) Array.Resize(ref _cells, _cells.Length * 2);
            _cells[_cellCount++] = new Cell { Items = TakeSpare() ?? new Entry[4] };
            _cellIndex.Add(key, index);
        }
        ref var cell = ref _cells[index];
        if (cell.Count == cell.Items.Length) Array.Resize(ref cell.Items, cell.Items.Length * 2);
        cell.Items[cell.Count++] = new Entry { Bounds = c._shape.Bounds, Collider = c };
    }

    private Entry[]? TakeSpare()
    {
        if (_spareCount == 0) return null;
        var items = _spare[--_spareCount];
        _spare[_spareCount] = null;
        return items;
    }

    private void SetBoundsInCell(int x, int y, int z, Collider c)
    {
        if (!_cellIndex.TryGetValue(Key(x, y, z), out int index)) return;
        ref var cell = ref _cells[index];
        for (int i = 0; i < cell.Count; i++)
        {
            if (cell.Items[i].Collider != c) continue;
            cell.Items[i].Bounds = c._shape.Bounds;
            return;
        }
    }

    private void RemoveFromCell(int x, int y, int z, Collider c)
    {
        if (!_cellIndex.TryGetValue(Key(x, y, z), out int index)) return;
        ref var cell = ref _cells[index];
        var items = cell.Items;
        for (int i = 0; i < cell.Count; i++)
        {
            if (items[i].Collider != c) continue;
            // Keep the order of the rest: queries report colliders in the order they were filed.
            Array.Copy(items, i + 1, items, i, cell.Count - i - 1);
            items[--cell.Count] = default;
            return;
        }
    }

    /// <summary>
    /// Visits each filed collider whose bounds touch <paramref name="box"/>, at most once per stamp (a collider whose
    /// bounds miss the box is not stamped, so a later box of the same query can still find it).
    /// </summary>
    public bool Query<T>(in Aabb box, int stamp, ref T visitor, bool withOversize = true) where T : struct, IColliderVisitor
    {
        if (HasContent && box.Overlaps(ContentBounds))
        {
            // Only the region of the box that can hold anything.
            var clipped = new Aabb(Vector3.Max(box.Min, ContentBounds.Min), Vector3.Min(box.Max, ContentBounds.Max));
            var r = RangeOf(clipped);
            long volume = (long)(r.MaxX - r.MinX + 1) * (r.MaxY - r.MinY + 1) * (r.MaxZ - r.MinZ + 1);
            if (volume > _cellCount)
            {
                // Bigger than the whole grid: walk the cells that exist instead.
                for (int i = 0; i < _cellCount; i++)
                    if (!VisitCell(ref _cells[i], in box, stamp, ref visitor)) return false;
            }
            else
            {
                for (int x = r.MinX; x <= r.MaxX; x++)
                for (int y = r.MinY; y <= r.MaxY; y++)
                for (int z = r.MinZ; z <= r.MaxZ; z++)
                {
                    if (!_cellIndex.TryGetValue(Key(x, y, z), out int index)) continue;
                    if (!VisitCell(ref _cells[index], in box, stamp, ref visitor)) return false;
                }
            }
        }
        if (!withOversize) return true;
        for (int i = 0; i < _oversizeCount; i++)
        {
            var c = _oversize[i];
            if (c._stamp == stamp || !c._shape.Bounds.Overlaps(box)) continue;
            c._stamp = stamp;
            if (!visitor.Visit(c)) return false;
        }
        return true;
    }

    private static bool VisitCell<T>(ref Cell cell, in Aabb box, int stamp, ref T visitor) where T : struct, IColliderVisitor
    {
        var items = cell.Items;
        for (int j = 0; j < cell.Count; j++)
        {
            ref var e = ref items[j];
            if (!e.Bounds.Overlaps(box)) continue;
            var c = e.Collider;
            if (c._stamp == stamp) continue;
            c._stamp = stamp;
            if (!visitor.Visit(c)) return false;
        }
        return true;
    }
}
