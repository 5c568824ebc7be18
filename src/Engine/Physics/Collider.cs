using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// A shape on an object. It counts in physics while it is enabled on an active object: trigger contacts,
/// queries and, when solid, as ground for falling debris. Its shape follows the transform, scale included.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Triggers report contacts and let everything through; switchable at run time.</summary>
    public bool isTrigger;

    // ---- run-time state owned by the physics system ----
    internal PhysicsSystem? _system;
    internal int _index = -1;            // slot in the system's collider list; -1 when not registered
    internal int _generation;            // bumps on every registration change, so old pairs and events go stale
    internal Transform _transform = null!;
    internal GameObject _go = null!;
    internal WorldShape _shape;
    internal int _poseVersion;
    internal bool _trigger;
    internal int _layer;
    internal Rigidbody? _body;           // the body the system filed this collider under
    internal int _bodyEpoch;
    internal int _parentVersion;         // the transform's parent version when the body was last looked up
    internal bool _poseChanged;          // set by the transform (pose) and the object (layer) since the last sync
    internal bool _changed;              // moved or changed since the last step
    internal bool _inChangedList;
    internal Vector3 _sweepFrom;         // shape centre at the last step
    internal bool _hasSweepFrom;
    internal Aabb _sweptBounds;
    internal int _stamp;                 // query de-duplication
    internal GridCells _cells;           // where the static grid (or, at rest, the resting grid) filed it
    internal int _movingIndex = -1;      // slot in the system's z-sorted list of colliders with a body
    internal int _activeIndex = -1;      // slot in the list of colliders with a body that are not at rest
    internal bool _resting;              // has a body and did not change in the last step: filed in the resting grid

    private protected Collider() { }

    /// <summary>The nearest rigid body on this object or an ancestor, or null.</summary>
    public Rigidbody? AttachedRigidbody => FindBody();

    /// <summary>World-space box around the shape as it is now.</summary>
    public Bounds Bounds
    {
        get
        {
            var b = ComputeShape(Transform).Bounds;
            return Bounds.FromMinMax(b.Min, b.Max);
        }
    }

    /// <summary>The point on (or in) the collider nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var s = ComputeShape(Transform);
        return s.Kind switch
        {
            ShapeKind.Box => Geometry.ClosestPointOnBox(s, position),
            ShapeKind.Sphere => Vector3.DistanceSquared(position, s.Center) <= s.Radius * s.Radius
                ? position
                : s.Center + Vector3.Normalize(position - s.Center) * s.Radius,
            _ => ClosestOnCapsule(s, position),
        };
    }

    private static Vector3 ClosestOnCapsule(in WorldShape s, Vector3 p)
    {
        var c = Geometry.ClosestPointOnSegment(s.P0, s.P1, p);
        var d = p - c;
        float len = d.Length();
        return len <= s.Radius ? p : c + d / len * s.Radius;
    }

    internal Rigidbody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb;
        }
        return null;
    }

    /// <summary>The shape in world space for the transform's current pose and the current designer values.</summary>
    internal abstract WorldShape ComputeShape(Transform transform);

    /// <summary>True when the designer values differ from the ones last seen; remembers the new ones.</summary>
    internal abstract bool TakeShapeChanges();

    // The same without a virtual call: the physics asks every collider this every step.
    internal bool TakeShapeChangesDirect() => this switch
    {
        BoxCollider box => box.TakeShapeChanges(),
        SphereCollider sphere => sphere.TakeShapeChanges(),
        CapsuleCollider capsule => capsule.TakeShapeChanges(),
        _ => TakeShapeChanges(),
    };

    protected internal override void OnEnable() => World.Require().System<PhysicsSystem>().Register(this);

    protected internal override void OnDisable() => _system?.Unregister(this);

    // Largest absolute scale component: what a round shape's radius scales by.
    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box: <see cref="center"/> and <see cref="size"/> in local space, both changeable at run time.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    private Vector3 _seenCenter, _seenSize;

    internal override WorldShape ComputeShape(Transform transform)
    {
        var scale = transform.LossyScale;
        return WorldShape.Box(transform.TransformPoint(center), transform.Rotation, size * scale * 0.5f);
    }

    internal override bool TakeShapeChanges()
    {
        if (center == _seenCenter && size == _seenSize) return false;
        _seenCenter = center;
        _seenSize = size;
        return true;
    }
}

/// <summary>A sphere: its radius scales by the largest absolute scale component.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    private Vector3 _seenCenter;
    private float _seenRadius = float.NaN;

    internal override WorldShape ComputeShape(Transform transform) =>
        WorldShape.Sphere(transform.TransformPoint(center), radius * MaxAbs(transform.LossyScale));

    internal override bool TakeShapeChanges()
    {
        if (center == _seenCenter && radius == _seenRadius) return false;
        _seenCenter = center;
        _seenRadius = radius;
        return true;
    }
}

/// <summary>A capsule along a local axis (<see cref="direction"/>: 0 = x, 1 = y, 2 = z); height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    private Vector3 _seenCenter;
    private float _seenRadius = float.NaN, _seenHeight;
    private int _seenDirection;

    internal override WorldShape ComputeShape(Transform transform)
    {
        var s = Vector3.Abs(transform.LossyScale);
        int dir = (uint)direction <= 2 ? direction : 1;
        float along = dir == 0 ? s.X : dir == 1 ? s.Y : s.Z;
        float across = dir == 0 ? MathF.Max(s.Y, s.Z) : dir == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        return WorldShape.Capsule(transform.TransformPoint(center), transform.Rotation, dir, radius * across, height * along * 0.5f);
    }

    internal override bool TakeShapeChanges()
    {
        if (center == _seenCenter && radius == _seenRadius && height == _seenHeight && direction == _seenDirection) return false;
        _seenCenter = center;
        _seenRadius = radius;
        _seenHeight = height;
        _seenDirection = direction;
        return true;
    }
}
