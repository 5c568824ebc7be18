/*
 * Pins down the scalar helpers in Mathf: rounding, interpolation, wrapping, angles, stepping and
 * damping. The tests are independent and mostly tabular, with rows chosen at boundaries such as
 * halves, zero, negative input, reversed ranges and empty ranges. The two damping tests differ in
 * that they run a simulated frame loop, carrying position and velocity from one call to the next.
 */
namespace TapeRunner.Engine.Tests;

public class MathfTests
{
    /// <summary>
    /// A half goes to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. The integer and float
    /// versions must agree on every row.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(0.49f, 0)]
    [InlineData(0.51f, 1)]
    [InlineData(-2.6f, -3)]
    public void Rounding_SendsHalvesToEven(float value, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(value));
        Assert.Equal((float)expected, Mathf.Round(value));
    }

    /// <summary>
    /// The negative row tells floor from a plain cast: casting -1.2 to int gives -1, while its
    /// floor is -2.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1, 2)]
    [InlineData(-1.2f, -2, -1)]
    [InlineData(3f, 3, 3)]
    public void FloorAndCeil_ToInt(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Mathf.FloorToInt(value));
        Assert.Equal(ceil, Mathf.CeilToInt(value));
    }

    /// <summary>
    /// The row -1e-30 shows there is no tolerance around zero; any value below it, however small,
    /// is negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    [InlineData(-1e-30f, -1f)]
    public void Sign_TreatsZeroAsPositive(float value, float expected) => Assert.Equal(expected, Mathf.Sign(value));

    /// <summary>
    /// Negative zero compares equal to zero but has its sign bit set, so the result has to follow
    /// the comparison and not the bit.
    /// </summary>
    [Fact]
    public void Sign_NegativeZeroIsPositive() => Assert.Equal(1f, Mathf.Sign(-0f));

    [Theory]
    [InlineData(2f, 10f, -0.5f, 2f)]
    [InlineData(2f, 10f, 0.25f, 4f)]
    [InlineData(2f, 10f, 1.5f, 10f)]
    public void Lerp_ClampsT(float a, float b, float t, float expected) => Assert.Equal(expected, Mathf.Lerp(a, b, t));

    /// <summary>
    /// With t = 1.5 the result is 2 + 8 * 1.5 = 14, past the end value of 10.
    /// </summary>
    [Fact]
    public void LerpUnclamped_Extrapolates() => Assert.Equal(14f, Mathf.LerpUnclamped(2f, 10f, 1.5f));

    /// <summary>
    /// A reversed range still measures from a: (4 - 10) / (2 - 10) = 0.75. When a equals b the
    /// division would be by zero, and the agreed answer is 0 for any value.
    /// </summary>
    [Theory]
    [InlineData(2f, 10f, 4f, 0.25f)]
    [InlineData(10f, 2f, 4f, 0.75f)]
    [InlineData(2f, 10f, 20f, 1f)]
    [InlineData(2f, 10f, -5f, 0f)]
    [InlineData(3f, 3f, 3f, 0f)]
    [InlineData(3f, 3f, 100f, 0f)]
    public void InverseLerp_ClampsAndHandlesEmptyRange(float a, float b, float value, float expected) =>
        Assert.Equal(expected, Mathf.InverseLerp(a, b, value));

    /// <summary>
    /// maxDelta is a distance, so it also works downwards: 10 towards 0 by 4 gives 6. A step longer
    /// than the gap returns the target itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(1f, 0f, 4f, 0f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_StepsWithoutPassing(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));

    /// <summary>
    /// The result lies above -180 and up to 180 inclusive, which is why a raw difference of -180
    /// comes back as +180. From 720 to 90 the raw -630 gains two full turns and becomes 90.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 90f, 90f)]
    [InlineData(-45f, 45f, 90f)]
    public void DeltaAngle_IsShortestSignedDifference(float current, float target, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 4);

    /// <summary>
    /// In the last row the gap is 20 degrees and the step 30, so the result is the target as given,
    /// 10, and not 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(350f, 10f, 30f, 10f)]
    public void MoveTowardsAngle_GoesTheShortWayAndStops(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowardsAngle(current, target, maxDelta), 4);

    /// <summary>
    /// The length itself is excluded, so 10 wraps to 0. The % operator would leave -1 as -1, where
    /// this must give 4.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f, 2f)]
    [InlineData(-1f, 5f, 4f)]
    [InlineData(10f, 5f, 0f)]
    [InlineData(2.5f, 5f, 2.5f)]
    public void Repeat_WrapsIncludingNegatives(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.Repeat(t, length), 5);

    /// <summary>
    /// With length 2 the full cycle is 4: time 3 is on the way back at 4 - 3 = 1, and 5.5 is 1.5
    /// into the next cycle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 0f)]
    [InlineData(5.5f, 1.5f)]
    public void PingPong_BouncesBetweenZeroAndLength(float t, float expected) =>
        Assert.Equal(expected, Mathf.PingPong(t, 2f), 5);

    /// <summary>
    /// The curve is 3t² - 2t³. At t = 0.25 that is 0.15625, and 10 + 20 * 0.15625 = 13.125, below
    /// the 15 a straight line would give.
    /// </summary>
    [Theory]
    [InlineData(-1f, 10f)]
    [InlineData(0f, 10f)]
    [InlineData(0.25f, 13.125f)]
    [InlineData(0.5f, 20f)]
    [InlineData(1f, 30f)]
    [InlineData(2f, 30f)]
    public void SmoothStep_EasesBetweenEnds(float t, float expected) =>
        Assert.Equal(expected, Mathf.SmoothStep(10f, 30f, t), 4);

    /// <summary>
    /// The 200 frames cover about 3.3 seconds, over ten smoothing times, so the value has time to
    /// settle. Velocity must be carried between calls, or each frame would start from rest.
    /// </summary>
    [Fact]
    public void SmoothDamp_ApproachesTargetWithoutOvershoot()
    {
        float x = 0f, velocity = 0f, previous = 0f;
        for (int i = 0; i < 200; i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.True(x >= previous && x <= 10f, $"step {i}: {x}");
            previous = x;
        }
        Assert.Equal(10f, x, 2);
    }

    [Fact]
    public void SmoothDamp_CapsSpeedAtMax()
    {
        // The lower bound of 4 shows that the value really travels near the cap; the extra 0.01
        // above 5 leaves room for rounding.
        float velocity = 0f;
        float x = 0f;
        for (int i = 0; i < 60; i++) x = Mathf.SmoothDamp(x, 1000f, ref velocity, 0.1f, 5f, 1f / 60f);
        // One second at 5 units/s at most.
        Assert.InRange(x, 4f, 5.01f);
    }

    /// <summary>
    /// The tolerance has to grow with the values, since neighbouring floats near 100000 are about
    /// 0.008 apart, yet still accept 1e-7 against zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(100000f, 100000.01f, true)]
    [InlineData(0f, 1e-7f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-4f, false)]
    public void Approximately_AllowsFloatNoiseOnly(float a, float b, bool expected) =>
        Assert.Equal(expected, Mathf.Approximately(a, b));

    [Fact]
    public void Clamp_IntAndFloat()
    {
        Assert.Equal(3, Mathf.Clamp(7, 0, 3));
        Assert.Equal(0, Mathf.Clamp(-7, 0, 3));
        Assert.Equal(0.5f, Mathf.Clamp(0.5f, 0f, 1f));
        Assert.Equal(1f, Mathf.Clamp01(3f));
        Assert.Equal(0f, Mathf.Clamp01(-3f));
    }
}
