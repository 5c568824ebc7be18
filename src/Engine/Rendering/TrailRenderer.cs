using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// A ribbon left behind by its node: while emitting it drops a world-space point whenever the node has
/// moved <see cref="minVertexDistance"/>, and each point lives <see cref="time"/> seconds of game time.
/// The points stay where they were dropped: a trail whose node stops, or is detached and left still,
/// keeps what it has until the points age out or the object is destroyed (infinite time keeps them all).
/// Points live in a ring of <see cref="maxPoints"/>; when it is full the oldest point goes.
/// </summary>
public sealed class TrailRenderer : Behaviour, IRenderListItem
{
    private static RenderList<TrailRenderer> _registered => World.Local<RenderList<TrailRenderer>>();

    /// <summary>Seconds a point lives.</summary>
    public float time = 5f;
    /// <summary>Width at the node (the newest end).</summary>
    public float startWidth = 0.1f;
    /// <summary>Width at the oldest end.</summary>
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    /// <summary>Colour along the length (0 = the node, 1 = the oldest end); when set it replaces start/end colour.</summary>
    public Gradient? colorGradient;
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    /// <summary>Size of the point ring, fixed when the trail first runs.</summary>
    public int maxPoints = 128;
    public Material? material;
    public int sortingOrder;
    /// <summary>
    /// Points that fall behind this node along the world's z (by less than <see cref="clipMargin"/> ahead of
    /// it) go at once: a trail shot forward from a moving runner then never reaches back across the runner.
    /// </summary>
    public Transform? clipBehind;
    public float clipMargin;

    private struct Point
    {
        public Vector3 Position;
        public double Birth;
    }

    private Point[]? _ring;
    private int _oldest;
    private int _count;
    private Vector3 _lastDrop;
    private bool _dropped;          // false until the first point after creation or Clear
    private int _listIndex = -1;

    int IRenderListItem.RenderListIndex { get => _listIndex; set => _listIndex = value; }

    public static int EnabledCount => _registered.Count;
    public static TrailRenderer EnabledAt(int index) => _registered[index];

    protected internal override void OnEnable()
    {
        _registered.Add(this);
        // Made here rather than at the first point, so a pooled trail made at a load does not allocate in play.
        Ring();
    }
    protected internal override void OnDisable() => _registered.Remove(this);

    /// <summary>Points dropped so far and not yet expired.</summary>
    public int PointCount => _count;

    /// <summary>A dropped point, 0 = the oldest.</summary>
    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _ring![(_oldest + index) % _ring.Length].Position;
    }

    /// <summary>Seconds since a point was dropped, 0 = the oldest.</summary>
    public float GetPointAge(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return (float)(Now - _ring![(_oldest + index) % _ring.Length].Birth);
    }

    /// <summary>While emitting the ribbon runs on from the newest point to the node itself.</summary>
    public bool HasHead => emitting && _count > 0;

    public Vector3 HeadPosition => Transform.Position;

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        _count = 0;
        _oldest = 0;
        _dropped = false;
    }

    /// <summary>Drops a point now, wherever the node is.</summary>
    public void AddPosition(Vector3 position)
    {
        var ring = Ring();
        int slot;
        if (_count == ring.Length)
        {
            slot = _oldest;
            _oldest = (_oldest + 1) % ring.Length;
        }
        else
        {
            slot = (_oldest + _count) % ring.Length;
            _count++;
        }
        ring[slot] = new Point { Position = position, Birth = Now };
        _lastDrop = position;
        _dropped = true;
    }

    /// <summary>Width at <paramref name="t"/> along the trail (0 = node, 1 = oldest end).</summary>
    public float WidthAt(float t) => startWidth + (endWidth - startWidth) * Math.Clamp(t, 0f, 1f);

    /// <summary>Colour at <paramref name="t"/> along the trail (0 = node, 1 = oldest end), times the material colour.</summary>
    public Color ColorAt(float t)
    {
        var c = colorGradient is not null ? colorGradient.Evaluate(t) : Color.Lerp(startColor, endColor, t);
        return material is null ? c : c * material.Color;
    }

    protected internal override void LateUpdate()
    {
        Expire();
        if (!emitting) return;
        var p = Transform.Position;
        // Measured from the last drop, not the newest live point: a node standing still adds nothing after its points expire.
        if (!_dropped || Vector3.DistanceSquared(_lastDrop, p) >= minVertexDistance * minVertexDistance) AddPosition(p);
    }

    private static double Now => World.Current?.Clock.TimeAsDouble ?? 0;

    // Sized by maxPoints; an empty ring follows a change of it (it is often set after the component was added).
    private Point[] Ring()
    {
        int size = Math.Max(2, maxPoints);
        if (_ring is null || (_ring.Length != size && _count == 0))
        {
            _ring = new Point[size];
            _oldest = 0;
        }
        return _ring;
    }

    private void Expire()
    {
        if (_count == 0) return;
        var ring = _ring!;
        double now = Now;
        while (_count > 0 && !float.IsPositiveInfinity(time) && now - ring[_oldest].Birth > time)
        {
            _oldest = (_oldest + 1) % ring.Length;
            _count--;
        }
        if (!clipBehind.IsAlive()) return;
        float limit = clipBehind!.Position.Z + clipMargin;
        while (_count > 0 && ring[_oldest].Position.Z < limit)
        {
            _oldest = (_oldest + 1) % ring.Length;
            _count--;
        }
    }
}
