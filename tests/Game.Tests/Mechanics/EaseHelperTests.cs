/*
 * Checks the easing curves in `EaseHelper` against a table of precomputed values, then covers what
 * a table cannot show: exact end points, overshoot, a zero duration and the effect of the period
 * setting. Most tests pass a time and a duration and compare the returned fraction. The flash
 * tests also change the static `defaultEasePeriod`, which they must put back, since other
 * evaluations read the same field.
 */
namespace TapeRunner.Game.Tests.Mechanics;

/// <summary>
/// The table holds one row for each of the 36 enum values, so a new ease type needs a row here and
/// a new count below. Not every curve ends at 1: the flash rows finish lower, `Flash` itself at
/// 0.298420. The elastic and back rows leave the range from 0 to 1 on the way.
/// </summary>
public sealed class EaseHelperTests
{
    // Values at t = 0, 0.25, 0.5, 0.75 and 1 of the duration, worked out independently from the curve equations.
    public static TheoryData<CoreEaseType, float, float, float, float, float> Table => new()
    {
        { CoreEaseType.Linear, 0.000000f, 0.250000f, 0.500000f, 0.750000f, 1.000000f },
        { CoreEaseType.InSine, 0.000000f, 0.076120f, 0.292893f, 0.617317f, 1.000000f },
        { CoreEaseType.OutSine, 0.000000f, 0.382683f, 0.707107f, 0.923880f, 1.000000f },
        { CoreEaseType.InOutSine, 0.000000f, 0.146447f, 0.500000f, 0.853553f, 1.000000f },
        { CoreEaseType.InQuad, 0.000000f, 0.062500f, 0.250000f, 0.562500f, 1.000000f },
        { CoreEaseType.OutQuad, 0.000000f, 0.437500f, 0.750000f, 0.937500f, 1.000000f },
        { CoreEaseType.InOutQuad, 0.000000f, 0.125000f, 0.500000f, 0.875000f, 1.000000f },
        { CoreEaseType.InCubic, 0.000000f, 0.015625f, 0.125000f, 0.421875f, 1.000000f },
        { CoreEaseType.OutCubic, 0.000000f, 0.578125f, 0.875000f, 0.984375f, 1.000000f },
        { CoreEaseType.InOutCubic, 0.000000f, 0.062500f, 0.500000f, 0.937500f, 1.000000f },
        { CoreEaseType.InQuart, 0.000000f, 0.003906f, 0.062500f, 0.316406f, 1.000000f },
        { CoreEaseType.OutQuart, 0.000000f, 0.683594f, 0.937500f, 0.996094f, 1.000000f },
        { CoreEaseType.InOutQuart, 0.000000f, 0.031250f, 0.500000f, 0.968750f, 1.000000f },
        { CoreEaseType.InQuint, 0.000000f, 0.000977f, 0.031250f, 0.237305f, 1.000000f },
        { CoreEaseType.OutQuint, 0.000000f, 0.762695f, 0.968750f, 0.999023f, 1.000000f },
        { CoreEaseType.InOutQuint, 0.000000f, 0.015625f, 0.500000f, 0.984375f, 1.000000f },
        { CoreEaseType.InExpo, 0.000000f, 0.005524f, 0.031250f, 0.176777f, 1.000000f },
        { CoreEaseType.OutExpo, 0.000000f, 0.823223f, 0.968750f, 0.994476f, 1.000000f },
        { CoreEaseType.InOutExpo, 0.000000f, 0.015625f, 0.500000f, 0.984375f, 1.000000f },
        { CoreEaseType.InCirc, 0.000000f, 0.031754f, 0.133975f, 0.338562f, 1.000000f },
        { CoreEaseType.OutCirc, 0.000000f, 0.661438f, 0.866025f, 0.968246f, 1.000000f },
        { CoreEaseType.InOutCirc, 0.000000f, 0.066987f, 0.500000f, 0.933013f, 1.000000f },
        { CoreEaseType.InElastic, 0.000000f, -0.005524f, -0.052884f, -0.122379f, 1.000000f },
        { CoreEaseType.OutElastic, 0.000000f, 0.700844f, 0.978366f, 1.005524f, 1.000000f },
        { CoreEaseType.InOutElastic, 0.000000f, 0.025797f, 0.500000f, 1.001858f, 1.000000f },
        { CoreEaseType.InBack, 0.000000f, -0.064137f, -0.087698f, 0.182590f, 1.000000f },
        { CoreEaseType.OutBack, 0.000000f, 0.817410f, 1.087697f, 1.064137f, 1.000000f },
        { CoreEaseType.InOutBack, 0.000000f, -0.099682f, 0.500000f, 1.099682f, 1.000000f },
        { CoreEaseType.InBounce, 0.000000f, 0.027344f, 0.234375f, 0.527344f, 1.000000f },
        { CoreEaseType.OutBounce, 0.000000f, 0.472656f, 0.765625f, 0.972656f, 1.000000f },
        { CoreEaseType.InOutBounce, 0.000000f, 0.117188f, 0.500000f, 0.882812f, 1.000000f },
        { CoreEaseType.Flash, 0.000000f, 0.425395f, 0.850790f, 0.723815f, 0.298420f },
        { CoreEaseType.InFlash, 0.000000f, 0.180961f, 0.723844f, 0.523908f, 0.089054f },
        { CoreEaseType.OutFlash, 0.000000f, 0.669829f, 0.977736f, 0.923722f, 0.507786f },
        { CoreEaseType.InOutFlash, 0.000000f, 0.361922f, 0.955473f, 0.847444f, 0.178109f },
        { CoreEaseType.Default, 0.000000f, 0.437500f, 0.750000f, 0.937500f, 1.000000f },
    };

    /// <summary>
    /// Runs each row through the general `Evaluate` entry point, to four decimals. For example
    /// `InQuad` at a quarter of the duration is 0.25 * 0.25 = 0.0625.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Every_curve_matches_its_equation(CoreEaseType ease, float v0, float v25, float v50, float v75, float v100)
    {
        // The duration is 2 and not 1, so a curve that forgot to divide by it would fail: time 0.5
        // has to be read as the fraction 0.25.
        const float d = 2f;
        var expected = new[] { v0, v25, v50, v75, v100 };
        var times = new[] { 0f, 0.5f, 1f, 1.5f, 2f };
        for (int i = 0; i < times.Length; i++)
            Assert.Equal(expected[i], EaseHelper.Evaluate(times[i], d, ease), 4);
    }

    /// <summary>
    /// The result is thrown away, because here it only matters that `Evaluate` accepts the value
    /// without an exception. The count of 36 makes the test fail when the enum grows, as a reminder
    /// to extend the table.
    /// </summary>
    [Fact]
    public void Every_enum_value_has_a_curve()
    {
        foreach (CoreEaseType e in Enum.GetValues<CoreEaseType>())
            _ = EaseHelper.Evaluate(0.3f, 1f, e);
        Assert.Equal(36, Enum.GetValues<CoreEaseType>().Length);
    }

    [Fact]
    public void Exponential_ends_are_exact_and_default_equals_out_quad()
    {
        // The bare formula 2^(10(t - 1)) gives about 0.001 at t = 0, and its mirror misses 1 by as
        // much at the end. The ends therefore need their own cases, and the comparison allows no
        // tolerance.
        Assert.Equal(0f, EaseHelper.EaseInExpo(0f, 1f));
        Assert.Equal(1f, EaseHelper.EaseOutExpo(1f, 1f));
        // Both functions receive the same `t`, so rounding in the loop counter does not matter and
        // the results can be compared exactly.
        for (float t = 0; t <= 1f; t += 0.05f)
            Assert.Equal(EaseHelper.EaseOutQuad(t, 1f), EaseHelper.DefaultEase(t, 1f));
    }

    [Fact]
    public void Back_and_elastic_curves_overshoot()
    {
        // The starting values are the opposite ends of the range, so the samples themselves have
        // to push them below 0 and above 1.
        float min = 1f, max = 0f;
        for (float t = 0; t <= 1f; t += 0.01f)
        {
            min = MathF.Min(min, EaseHelper.EaseInBack(t, 1f));
            max = MathF.Max(max, EaseHelper.EaseOutBack(t, 1f));
        }
        // The back curves dip and overshoot by about a tenth. Only these are sampled here; the
        // elastic excursions, such as -0.122379 for `InElastic`, are pinned by the table.
        Assert.InRange(min, -0.11f, -0.09f);
        Assert.InRange(max, 1.09f, 1.11f);
    }

    /// <summary>
    /// Float division does not throw: 0 / 0 gives NaN and 1 / 0 gives infinity. Both would travel
    /// on into whatever is being animated, so callers have to keep the duration above zero.
    /// </summary>
    [Fact]
    public void A_zero_duration_is_not_guarded()
    {
        Assert.True(float.IsNaN(EaseHelper.EaseLiner(0f, 0f)));
        Assert.True(float.IsPositiveInfinity(EaseHelper.EaseLiner(1f, 0f)));
    }

    /// <summary>
    /// Covers a period on either side of zero. The result must stay at or below 1 and also differ
    /// from the value at period 0, which proves that the setting is used.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]   // a positive period blends towards the weighted value
    [InlineData(-1f, 0.5f)]
    public void Flash_weighting_keeps_results_at_most_one(float period, float time)
    {
        float saved = EaseHelper.defaultEasePeriod;
        try
        {
            EaseHelper.defaultEasePeriod = period;
            float v = EaseHelper.EaseFlash(time, 1f);
            Assert.True(v <= 1f);
            // `v` is computed before the helper changes the period, and the helper restores the
            // tested value before returning.
            Assert.NotEqual(EaseHelperFlashAtDefault(time), v);
        }
        finally { EaseHelper.defaultEasePeriod = saved; }
    }

    /// <summary>
    /// Gives the flash value with the period at 0. What it saves is the caller's period, not
    /// necessarily the initial one, so the nested save and restore unwind in the right order.
    /// </summary>
    private static float EaseHelperFlashAtDefault(float time)
    {
        float saved = EaseHelper.defaultEasePeriod;
        EaseHelper.defaultEasePeriod = 0f;
        try { return EaseHelper.EaseFlash(time, 1f); }
        finally { EaseHelper.defaultEasePeriod = saved; }
    }
}
