using System.Numerics;
using System.Runtime.CompilerServices;

namespace TapeRunner.Engine;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>Axis-aligned box used by the broadphase.</summary>
internal struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X &&
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y &&
        Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly Aabb Translated(Vector3 d) => new(Min + d, Max + d);

    public readonly Aabb Union(in Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    public readonly Aabb Expanded(float r) => new(Min - new Vector3(r), Max + new Vector3(r));
}

/// <summary>
/// A collider's shape in world space. Capsules also fill the box fields with their bounding box,
/// which the debris solver uses in place of the round shape.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;   // unit axes of the box (or of the capsule's bounding box)
    public Vector3 HalfExtents;
    public float Radius;                  // sphere and capsule
    public Vector3 P0, P1;                // capsule segment
    public Aabb Bounds;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly float HalfExtent(int i) => i == 0 ? HalfExtents.X : i == 1 ? HalfExtents.Y : HalfExtents.Z;

    /// <summary>The same shape moved by <paramref name="d"/>.</summary>
    public readonly WorldShape Translated(Vector3 d)
    {
        var s = this;
        s.Center += d;
        s.P0 += d;
        s.P1 += d;
        s.Bounds = Bounds.Translated(d);
        return s;
    }

    /// <summary>Smallest distance across the shape: the sub-step length of sweeps that have no exact test.</summary>
    public readonly float MinThickness => Kind switch
    {
        ShapeKind.Box => 2f * MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z)),
        _ => 2f * Radius,
    };

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var s = new WorldShape { Kind = ShapeKind.Box, Center = center, HalfExtents = Vector3.Abs(halfExtents) };
        s.SetAxes(rotation);
        s.Bounds = s.BoxBounds();
        return s;
    }

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        float r = MathF.Abs(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Sphere, Center = center, Radius = r, HalfExtents = new Vector3(r),
            AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ, P0 = center, P1 = center,
            Bounds = new Aabb(center - new Vector3(r), center + new Vector3(r)),
        };
    }

    /// <summary>A capsule along local axis <paramref name="direction"/> (0 = x, 1 = y, 2 = z) of <paramref name="rotation"/>.</summary>
    public static WorldShape Capsule(Vector3 center, Quaternion rotation, int direction, float radius, float halfHeight)
    {
        float r = MathF.Abs(radius);
        float half = MathF.Max(MathF.Abs(halfHeight), r);
        var s = new WorldShape { Kind = ShapeKind.Capsule, Center = center, Radius = r };
        s.SetAxes(rotation);
        var axis = s.Axis(direction);
        s.P0 = center - axis * (half - r);
        s.P1 = center + axis * (half - r);
        s.HalfExtents = direction switch
        {
            0 => new Vector3(half, r, r),
            1 => new Vector3(r, half, r),
            _ => new Vector3(r, r, half),
        };
        s.Bounds = new Aabb(Vector3.Min(s.P0, s.P1) - new Vector3(r), Vector3.Max(s.P0, s.P1) + new Vector3(r));
        return s;
    }

    private void SetAxes(Quaternion q)
    {
        AxisX = Vector3.Transform(Vector3.UnitX, q);
        AxisY = Vector3.Transform(Vector3.UnitY, q);
        AxisZ = Vector3.Transform(Vector3.UnitZ, q);
    }

    private readonly Aabb BoxBounds()
    {
        var e = Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y + Vector3.Abs(AxisZ) * HalfExtents.Z;
        return new Aabb(Center - e, Center + e);
    }

    /// <summary>The point in box-local coordinates (along the box axes, from the centre).</summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 ToWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
}
