using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Rotation helpers on System.Numerics quaternions. Angles are in degrees.
/// Note that <c>a * b</c> is the Hamilton product: the combined rotation applies b first, then a.
/// </summary>
public static class QuaternionMath
{
    // Above this |dot| two rotations are treated as one (slerp would divide by ~0).
    private const float SlerpLinearThreshold = 0.9995f;

    // Unit vectors this close to parallel (or anti-parallel) are handled apart in FromToRotation.
    private const float ParallelEpsilon = 1e-6f;

    /// <summary>Rotates v by q.</summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    /// <summary>Unit-length copy; identity for a zero quaternion instead of NaN.</summary>
    public static Quaternion Normalized(this Quaternion q)
    {
        float sq = q.LengthSquared();
        if (sq < 1e-12f) return Quaternion.Identity;
        return q * (1f / MathF.Sqrt(sq));
    }

    /// <summary>Rotation of <paramref name="degrees"/> around axis (normalised here); identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.Normalized();
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * Mathf.Deg2Rad);
    }

    /// <summary>Splits a rotation into angle in [0, 360] and unit axis (X axis when the angle is 0).</summary>
    public static void ToAngleAxis(this Quaternion q, out float degrees, out Vector3 axis)
    {
        q = q.Normalized();
        var v = new Vector3(q.X, q.Y, q.Z);
        float vLength = v.Length();
        degrees = 2f * MathF.Atan2(vLength, q.W) * Mathf.Rad2Deg;
        axis = vLength > 1e-7f ? v / vLength : Vector3.UnitX;
    }

    /// <summary>Smallest angle in [0, 180] that turns a into b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // atan2 of the relative rotation stays accurate for tiny angles, where acos(dot) loses everything.
        Quaternion r = Quaternion.Conjugate(a) * b;
        float vLength = MathF.Sqrt(r.X * r.X + r.Y * r.Y + r.Z * r.Z);
        return 2f * MathF.Atan2(vLength, MathF.Abs(r.W)) * Mathf.Rad2Deg;
    }

    /// <summary>Normalised linear blend along the shortest arc; t clamped to [0, 1].</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Normalised linear blend along the shortest arc.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // q and -q are the same rotation; flip so the blend takes the short way.
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var r = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        return r.Normalized();
    }

    /// <summary>Constant-speed blend along the shortest arc; t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Constant-speed blend along the shortest arc.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Quaternion.Dot(a, b);
        if (cos < 0f)
        {
            b = Quaternion.Negate(b);
            cos = -cos;
        }
        if (cos > SlerpLinearThreshold) return LerpUnclamped(a, b, t);

        float theta = MathF.Acos(cos);
        float sinTheta = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        var r = new Quaternion(
            a.X * wa + b.X * wb,
            a.Y * wa + b.Y * wb,
            a.Z * wa + b.Z * wb,
            a.W * wa + b.W * wb);
        return r.Normalized();
    }

    /// <summary>Turns from towards to by at most maxDegrees, landing on to instead of overshooting.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Land exactly on the target once within reach, so callers can compare against it.
        if (angle == 0f || maxDegrees >= angle) return to;
        return SlerpUnclamped(from, to, Mathf.Min(1f, maxDegrees / angle));
    }

    /// <summary>Shortest rotation that turns direction from onto direction to; identity if either is zero.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 f = from.Normalized();
        Vector3 t = to.Normalized();
        if (f == Vector3.Zero || t == Vector3.Zero) return Quaternion.Identity;

        float dot = Vector3.Dot(f, t);
        if (dot >= 1f - ParallelEpsilon) return Quaternion.Identity;
        if (dot <= -1f + ParallelEpsilon)
        {
            // Opposite directions: any axis at right angles to from works for a half turn.
            Vector3 axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
            axis = Vector3.Normalize(axis);
            return new Quaternion(axis, 0f);
        }

        // (cross, 1 + dot) is the half-angle rotation once normalised.
        Vector3 c = Vector3.Cross(f, t);
        return new Quaternion(c.X, c.Y, c.Z, 1f + dot).Normalized();
    }
}
