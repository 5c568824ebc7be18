/*
 * Checks the quaternion helpers: building from axis and angle, composing, measuring,
 * interpolating, inverting and aligning directions. A quaternion and its negation describe the
 * same orientation, so AssertSameRotation compares the absolute dot product, while exact equality
 * is kept for results that must be the identity or the target itself. Many tests build their
 * inputs with AngleAxis and judge results with Angle, so a fault in either of those can show up as
 * failures across the class.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests;

public class QuaternionMathTests
{
    /// <summary>
    /// The tolerance is an absolute distance, so callers working with longer vectors pass a larger
    /// one.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // Same rotation if q or -q matches.
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void AngleAxis_RotatesRightHandedAroundAxisNumerically()
    {
        Quaternion q = QuaternionMath.AngleAxis(90f, Vector3.UnitY);
        // Standard formulas: +90 about +Y takes +Z (forward) to +X (right).
        AssertClose(Vector3.UnitX, q.Rotate(Vector3.UnitZ));
        // The axis has length 5 and must be normalised first, otherwise the result would not be a
        // pure rotation. A zero axis has no direction and yields the identity.
        AssertClose(Vector3.UnitY, QuaternionMath.AngleAxis(90f, new Vector3(0f, 0f, 5f)).Rotate(Vector3.UnitX));
        Assert.Equal(Quaternion.Identity, QuaternionMath.AngleAxis(45f, Vector3.Zero));
    }

    [Fact]
    public void Product_AppliesRightOperandFirst()
    {
        // The two orders give different answers for +Z. Pitch first takes it to -Y, which yaw
        // leaves alone; yaw first takes it to +X, which pitch leaves alone.
        Quaternion yaw = QuaternionMath.AngleAxis(90f, Vector3.UnitY);
        Quaternion pitch = QuaternionMath.AngleAxis(90f, Vector3.UnitX);
        Vector3 v = Vector3.UnitZ;
        AssertClose(yaw.Rotate(pitch.Rotate(v)), (yaw * pitch).Rotate(v));
    }

    /// <summary>
    /// The 0.01 degree row guards precision. The cosine of half that angle is about 1 - 4e-9, which
    /// rounds to 1 in a float, so an arc cosine of the float dot product would report 0.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    [InlineData(30f)]
    [InlineData(179f)]
    public void Angle_MeasuresRelativeRotation(float degrees)
    {
        Quaternion a = QuaternionMath.AngleAxis(20f, new Vector3(1f, 2f, 3f));
        Quaternion b = QuaternionMath.AngleAxis(degrees, Vector3.UnitY) * a;
        Assert.Equal(degrees, QuaternionMath.Angle(a, b), 2);
        // q and -q are the same orientation.
        Assert.Equal(degrees, QuaternionMath.Angle(a, Quaternion.Negate(b)), 2);
    }

    [Fact]
    public void Lerp_TakesShortestArcForNegatedTwin()
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = QuaternionMath.AngleAxis(100f, Vector3.UnitY);
        // The dot product of a and the twin is negative, so the blend has to flip one operand's
        // sign to stay on the 100 degree arc.
        Quaternion twin = Quaternion.Negate(b);
        foreach (float t in new[] { 0.25f, 0.5f, 0.75f })
        {
            AssertSameRotation(QuaternionMath.Lerp(a, b, t), QuaternionMath.Lerp(a, twin, t));
            AssertSameRotation(QuaternionMath.Slerp(a, b, t), QuaternionMath.Slerp(a, twin, t));
        }
        // Halfway really is on the short side (50 degrees, not 130).
        Assert.Equal(50f, QuaternionMath.Angle(a, QuaternionMath.Lerp(a, twin, 0.5f)), 2);
        // Blending components in a straight line shortens the quaternion, so the result has to be
        // normalised again.
        Assert.Equal(1f, QuaternionMath.Lerp(a, twin, 0.3f).Length(), 5);
    }

    [Fact]
    public void Lerp_AndSlerp_ClampT()
    {
        Quaternion a = QuaternionMath.AngleAxis(10f, Vector3.UnitX);
        Quaternion b = QuaternionMath.AngleAxis(80f, Vector3.UnitX);
        AssertSameRotation(b, QuaternionMath.Lerp(a, b, 5f));
        AssertSameRotation(a, QuaternionMath.Lerp(a, b, -5f));
        AssertSameRotation(b, QuaternionMath.Slerp(a, b, 2f));
        AssertSameRotation(a, QuaternionMath.Slerp(a, b, -1f));
    }

    /// <summary>
    /// These rows separate Slerp from a normalised Lerp, which would reach about 6.7 degrees at t =
    /// 0.1 instead of 7. The midpoint alone could not tell them apart.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 7f)]
    [InlineData(0.5f, 35f)]
    [InlineData(0.9f, 63f)]
    public void Slerp_MovesAtConstantAngularSpeed(float t, float expectedDegrees)
    {
        Quaternion a = QuaternionMath.AngleAxis(0f, Vector3.UnitZ);
        Quaternion b = QuaternionMath.AngleAxis(70f, Vector3.UnitZ);
        Assert.Equal(expectedDegrees, QuaternionMath.Angle(a, QuaternionMath.Slerp(a, b, t)), 2);
    }

    [Fact]
    public void RotateTowards_StepsWithoutPassing()
    {
        Quaternion from = Quaternion.Identity;
        Quaternion to = QuaternionMath.AngleAxis(90f, Vector3.UnitY);
        Quaternion step = QuaternionMath.RotateTowards(from, to, 30f);
        Assert.Equal(30f, QuaternionMath.Angle(from, step), 2);
        Assert.Equal(60f, QuaternionMath.Angle(step, to), 2);
        // An oversized step and a zero remaining angle both return the target exactly; dividing
        // the step by that zero angle would not give a usable fraction.
        Assert.Equal(to, QuaternionMath.RotateTowards(from, to, 200f));
        Assert.Equal(to, QuaternionMath.RotateTowards(to, to, 5f));
    }

    [Fact]
    public void Inverse_UndoesRotation()
    {
        // The axis is deliberately not of unit length. The wider tolerance below suits a vector
        // about 4.5 long that is rotated twice.
        Quaternion q = QuaternionMath.AngleAxis(73f, new Vector3(1f, -2f, 0.5f));
        var v = new Vector3(0.3f, 4f, -2f);
        AssertClose(v, QuaternionMath.Inverse(q).Rotate(q.Rotate(v)), 1e-4f);
    }

    /// <summary>
    /// The last three rows are opposite directions, whose cross product is zero and gives no axis,
    /// so another perpendicular one must be found. Several directions are tried because a single
    /// fixed fallback axis could be parallel to one of them. The third row is parallel with unequal
    /// lengths.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.UnitX, Vector3.UnitY },
        { new Vector3(1f, 2f, 3f), new Vector3(-4f, 0.5f, 2f) },
        { Vector3.UnitZ, Vector3.UnitZ * 3f },
        { Vector3.UnitX, -Vector3.UnitX },
        { Vector3.UnitY, -Vector3.UnitY },
        { new Vector3(1f, 1f, 0f), new Vector3(-2f, -2f, 0f) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_TurnsFromOntoTo(Vector3 from, Vector3 to)
    {
        // Inputs need not be unit vectors, so both sides are normalised before comparison: the
        // rotation aligns directions and does not scale.
        Quaternion q = QuaternionMath.FromToRotation(from, to);
        Assert.Equal(1f, q.Length(), 5);
        AssertClose(Vector3.Normalize(to), Vector3.Normalize(q.Rotate(from)), 1e-4f);
        // Shortest: the rotation angle equals the angle between the directions.
        Assert.Equal(VectorMath.Angle(from, to), QuaternionMath.Angle(Quaternion.Identity, q), 2);
    }

    [Fact]
    public void FromToRotation_ZeroVectorGivesIdentity()
    {
        Assert.Equal(Quaternion.Identity, QuaternionMath.FromToRotation(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(Quaternion.Identity, QuaternionMath.FromToRotation(Vector3.UnitX, Vector3.Zero));
    }

    [Fact]
    public void ToAngleAxis_RoundTrips()
    {
        Quaternion q = QuaternionMath.AngleAxis(130f, new Vector3(0f, 3f, 4f));
        q.ToAngleAxis(out float degrees, out Vector3 axis);
        Assert.Equal(130f, degrees, 3);
        AssertClose(new Vector3(0f, 0.6f, 0.8f), axis);

        // The identity has no unique axis, so that output is ignored and the angle alone is
        // checked.
        Quaternion.Identity.ToAngleAxis(out degrees, out _);
        Assert.Equal(0f, degrees);
    }

    /// <summary>
    /// A default quaternion has all four components zero, and dividing by its length would give
    /// NaN.
    /// </summary>
    [Fact]
    public void Normalized_ZeroGivesIdentity() => Assert.Equal(Quaternion.Identity, default(Quaternion).Normalized());
}
