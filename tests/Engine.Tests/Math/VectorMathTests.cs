/*
 * Checks the vector helpers in VectorMath and the extension methods on Vector2 and Vector3. Much
 * of the weight is on degenerate input: zero or tiny vectors, zero normals, and nearly parallel
 * pairs whose cosine rounds out of range. Results that should land on a given value are compared
 * exactly, while computed lengths and angles are rounded. The 2D overloads are tested beside the
 * 3D ones so that both keep the same rules.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests;

public class VectorMathTests
{
    /// <summary>
    /// The last row is about 8.7e-6 long in 3D and still counts as zero, while 2e-5 is normalised
    /// in the next test, so the cut-off lies between them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-6f, 0f, 0f)]
    [InlineData(5e-6f, 5e-6f, 5e-6f)]
    public void Normalized_NearZeroGivesZero(float x, float y, float z)
    {
        Assert.Equal(Vector3.Zero, new Vector3(x, y, z).Normalized());
        Assert.Equal(Vector2.Zero, new Vector2(x, y).Normalized());
    }

    [Fact]
    public void Normalized_GivesUnitLength()
    {
        Vector3 n = new Vector3(3f, 0f, 4f).Normalized();
        Assert.Equal(0.6f, n.X, 6);
        Assert.Equal(0.8f, n.Z, 6);
        // Just above the cut-off still normalises.
        Assert.Equal(1f, new Vector3(2e-5f, 0f, 0f).Normalized().Length(), 5);
        Assert.Equal(new Vector2(0f, 1f), new Vector2(0f, 7f).Normalized());
    }

    /// <summary>
    /// Vectors without a usable length give 0 rather than NaN. The last row is perpendicular on
    /// paper, yet expects 0 and not 90.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, 3f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-8f, 0f, 0f, 0f, 1e-8f, 0f, 0f)] // lengths too small to mean anything
    public void Angle_Cases(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, VectorMath.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);

    [Theory]
    [InlineData(0.1f, 0.1f, 0.1f, 7f, 0f)]
    [InlineData(0.1f, 0.1f, 0.3f, 0.3f, 0f)]
    [InlineData(0.1f, 0.1f, 0.7f, -3f, 180f)]
    [InlineData(0.1f, 0.1f, 0.1f, -7f, 180f)]
    public void Angle_NearlyParallelNeverNaN(float x, float y, float z, float scale, float expected)
    {
        // For these the raw cosine rounds past +-1.
        var a = new Vector3(x, y, z);
        // The cosine has to be limited to -1 to 1 before the arc cosine, which gives NaN outside
        // it. One decimal is enough here: near 1 the curve is so steep that a single float step
        // already means about 0.02 degrees.
        float angle = VectorMath.Angle(a, a * scale);
        Assert.False(float.IsNaN(angle));
        Assert.Equal(expected, angle, 1);
    }

    [Fact]
    public void Angle2D_MatchesAndHandlesZero()
    {
        Assert.Equal(90f, VectorMath.Angle(Vector2.UnitX, Vector2.UnitY), 4);
        Assert.Equal(0f, VectorMath.Angle(Vector2.Zero, Vector2.UnitY));
        var a = new Vector2(0.1f, 0.1f);
        Assert.Equal(0f, VectorMath.Angle(a, a * 7f), 1);
    }

    /// <summary>
    /// The size comes from the angle and the sign from whether the cross product points along the
    /// axis. X cross Y is +Z, so swapping the vectors or negating the axis flips the sign. In 2D,
    /// turning from +X to +Y is positive.
    /// </summary>
    [Fact]
    public void SignedAngle_FollowsCrossProductAroundAxis()
    {
        Assert.Equal(90f, VectorMath.SignedAngle(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), 4);
        Assert.Equal(-90f, VectorMath.SignedAngle(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), 4);
        Assert.Equal(-90f, VectorMath.SignedAngle(Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ), 4);
        Assert.Equal(90f, VectorMath.SignedAngle(Vector2.UnitX, Vector2.UnitY), 4);
        Assert.Equal(-90f, VectorMath.SignedAngle(Vector2.UnitY, Vector2.UnitX), 4);
    }

    [Fact]
    public void MoveTowards_StepsThenLandsExactly()
    {
        var target = new Vector3(3f, 0f, 4f);
        // The target is 5 away, so steps of 2 leave 3, then 1, then land. The later calls in the
        // loop begin at the target and must stay there.
        Vector3 p = VectorMath.MoveTowards(Vector3.Zero, target, 2f);
        Assert.Equal(2f, p.Length(), 5);
        Assert.Equal(0f, VectorMath.Angle(p, target), 2);

        for (int i = 0; i < 10; i++) p = VectorMath.MoveTowards(p, target, 2f);
        Assert.Equal(target, p);

        // The gap is 0.5 and the step 2, so the target is returned instead of a point beyond it.
        Assert.Equal(target, VectorMath.MoveTowards(new Vector3(3f, 0f, 3.5f), target, 2f));
        Assert.Equal(new Vector2(1f, 1f), VectorMath.MoveTowards(new Vector2(1f, 0f), new Vector2(1f, 1f), 5f));
        Assert.Equal(new Vector2(1f, 0.5f), VectorMath.MoveTowards(new Vector2(1f, 0f), new Vector2(1f, 1f), 0.5f));
    }

    /// <summary>
    /// A vector of length 5 is scaled down to 1, but one of length 0.5 comes back unchanged rather
    /// than stretched to the limit.
    /// </summary>
    [Fact]
    public void ClampMagnitude_OnlyShortensLongVectors()
    {
        Assert.Equal(new Vector3(0.6f, 0f, 0.8f), VectorMath.ClampMagnitude(new Vector3(3f, 0f, 4f), 1f));
        Assert.Equal(new Vector3(0.3f, 0f, 0.4f), VectorMath.ClampMagnitude(new Vector3(0.3f, 0f, 0.4f), 1f));
        Assert.Equal(new Vector2(0f, 2f), VectorMath.ClampMagnitude(new Vector2(0f, 9f), 2f));
    }

    [Fact]
    public void Lerp_ClampsUnlessUnclamped()
    {
        var a = new Vector3(0f, 2f, 0f);
        var b = new Vector3(10f, 2f, -4f);
        Assert.Equal(b, VectorMath.Lerp(a, b, 3f));
        Assert.Equal(a, VectorMath.Lerp(a, b, -1f));
        Assert.Equal(new Vector3(5f, 2f, -2f), VectorMath.Lerp(a, b, 0.5f));
        // With t = 2 the result goes as far again past b: Z runs from 0 through -4 to -8.
        Assert.Equal(new Vector3(20f, 2f, -8f), VectorMath.LerpUnclamped(a, b, 2f));
        Assert.Equal(new Vector2(1f, 1f), VectorMath.Lerp(Vector2.Zero, Vector2.One, 7f));
    }

    [Fact]
    public void Projections()
    {
        var v = new Vector3(3f, 4f, 5f);
        // The direction is not a unit vector, so its squared length must be divided out: (8 / 4) *
        // 2 = 4 on Y. Forgetting that would give 16.
        Assert.Equal(new Vector3(0f, 4f, 0f), VectorMath.Project(v, new Vector3(0f, 2f, 0f)));
        Assert.Equal(new Vector3(3f, 0f, 5f), VectorMath.ProjectOnPlane(v, new Vector3(0f, 2f, 0f)));
        // A zero direction has nothing to project onto, so the projection is zero and the plane
        // version returns the vector untouched.
        Assert.Equal(Vector3.Zero, VectorMath.Project(v, Vector3.Zero));
        Assert.Equal(v, VectorMath.ProjectOnPlane(v, Vector3.Zero));
    }

    /// <summary>
    /// The formula is v - 2(v · n)n. For (1, -1, 0) and +Y the dot product is -1, so Y becomes -1 +
    /// 2 = 1. Both normals here have unit length.
    /// </summary>
    [Fact]
    public void Reflect_MirrorsOffNormal()
    {
        Assert.Equal(new Vector3(1f, 1f, 0f), VectorMath.Reflect(new Vector3(1f, -1f, 0f), Vector3.UnitY));
        Assert.Equal(new Vector2(-2f, 3f), VectorMath.Reflect(new Vector2(2f, 3f), Vector2.UnitX));
    }

    [Fact]
    public void ScaleMagnitudeDistance()
    {
        Assert.Equal(new Vector3(2f, -6f, 0f), VectorMath.Scale(new Vector3(1f, 2f, 3f), new Vector3(2f, -3f, 0f)));
        Assert.Equal(5f, new Vector3(3f, 4f, 0f).Magnitude());
        Assert.Equal(25f, new Vector3(3f, 4f, 0f).SqrMagnitude());
        Assert.Equal(5f, VectorMath.Distance(new Vector3(1f, 1f, 1f), new Vector3(4f, 5f, 1f)));
    }

    [Fact]
    public void SmoothDamp_SettlesOnTarget()
    {
        var target = new Vector3(4f, -2f, 8f);
        Vector3 p = Vector3.Zero, velocity = Vector3.Zero;
        for (int i = 0; i < 300; i++)
        {
            p = VectorMath.SmoothDamp(p, target, ref velocity, 0.2f, float.PositiveInfinity, 1f / 60f);
            // The start is target.Length() away, so this says the point never gets farther off
            // than it began, give or take rounding.
            Assert.True(Vector3.Distance(p, target) <= target.Length() + 1e-4f);
        }
        Assert.True(Vector3.Distance(p, target) < 1e-3f, p.ToString());
    }
}
