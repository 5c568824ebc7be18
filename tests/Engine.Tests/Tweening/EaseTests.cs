/*
 * Tests the easing curves in two forms: Evaluate, which takes a fraction and clamps it to 0 to 1,
 * and EvaluateUnclamped, which takes a time and a duration and carries on past both ends. Fixed
 * tables pin the shape of each curve, while theories fed from the Ease enum check rules that hold
 * across many of them, such as exact end values and agreement of the two forms. The rest covers
 * the optional parameters: overshoot, amplitude, period and the flash count.
 */
namespace TapeRunner.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// In the power rows, Out mirrors In as 1 - In(1 - t): OutQuad at 0.5 is 1 - 0.25 = 0.75. InOut
    /// at 0.25 is half of In at 0.5, as in 0.125 / 2 = 0.0625 for InOutCubic. InOutBack and
    /// InOutElastic break that pattern: InOutBack uses an overshoot 1.525 times larger, so it dips
    /// to -0.0997 and not to -0.0438.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InOutQuart, 0.5f, 0.5f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutExpo, 0.75f, 0.984375f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.75f, 0.9880306f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InOutBounce, 0.75f, 0.8828125f)]
    [InlineData(Ease.Flash, 0.5f, 0.85079f)]
    [InlineData(Ease.InFlash, 0.5f, 0.72384362f)]
    [InlineData(Ease.OutFlash, 0.5f, 0.97773638f)]
    [InlineData(Ease.InOutFlash, 0.5f, 0.95547275f)]
    [InlineData(Ease.OutFlash, 0.25f, 0.66982909f)]
    public void Ease_midway_values(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// Selects by enum value, so it depends on the flash eases standing at the end of the enum. An
    /// ease placed after Flash would be left out of the end-value theory.
    /// </summary>
    public static TheoryData<Ease> StandardEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            if (e < Ease.Flash) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(StandardEases))]
    public void Every_standard_ease_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        // No precision is given, so the ends must be exact and not merely close; this is what lets
        // a tween land on its target value.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Out of range input is clamped.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    // The flash eases with the default count of 1.70158 half-waves end part-way back down.
    [Theory]
    [InlineData(Ease.Flash, 0.29842f)]
    [InlineData(Ease.InFlash, 0.08905450f)]
    [InlineData(Ease.OutFlash, 0.50778550f)]
    [InlineData(Ease.InOutFlash, 0.17810899f)]
    public void Flash_eases_start_at_0_and_end_where_the_half_waves_leave_them(Ease ease, float atOne)
    {
        // At t = 1 the position is 1.70158 half-waves, so the second one has fallen to 2 - 1.70158
        // = 0.29842. InFlash squares that to 0.08905, InOutFlash doubles the square to 0.17811,
        // and OutFlash gives 1 - 0.70158 squared, or 0.50779.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        Assert.Equal(atOne, Easing.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// The position is t * count, and odd half-waves rise while even ones fall. For the last row 4
    /// * 0.375 = 1.5, halfway down the second half-wave, hence 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]  // one rising half-wave: linear
    [InlineData(2f, 0.5f, 1f)]    // up, then
    [InlineData(2f, 1f, 0f)]      // back down
    [InlineData(4f, 0.375f, 0.5f)]
    public void Flash_count_is_the_number_of_half_waves(float count, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(Ease.Flash, t, count), 5);

    /// <summary>
    /// With u = t - 1 = -0.5 and overshoot s = 2, the curve is 1 + (s + 1) * u cubed + s * u
    /// squared = 1 - 0.375 + 0.5 = 1.125.
    /// </summary>
    [Fact]
    public void Back_overshoot_can_be_set()
        => Assert.Equal(1f + 3f * -0.125f + 2f * 0.25f, Easing.Evaluate(Ease.OutBack, 0.5f, 2f), 5);

    /// <summary>
    /// Reads the enum itself, so a newly added ease is covered without touching the test.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    // Tweens and game code that eases its own timers read the same curves.
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Inside_the_duration_the_unclamped_form_is_the_tween_curve(Ease ease)
    {
        for (int i = 1; i < 100; i++)
        {
            float t = i / 100f;
            // With a duration of 1 the two forms must agree exactly. With 4 they agree to five
            // decimals, which shows that the default settings depend on the ratio of time to
            // duration alone.
            Assert.Equal(Easing.Evaluate(ease, t), Easing.EvaluateUnclamped(ease, t, 1f));
            Assert.Equal(Easing.Evaluate(ease, t), Easing.EvaluateUnclamped(ease, t * 4f, 4f), 5);
        }
    }

    /// <summary>
    /// The polynomials simply continue: InQuad at -1 is 1, OutQuad at 2 is 1 - (1 - 2) squared = 0,
    /// and InCubic at 2 is 8. InExpo at time 0 returns 0 and not the small remainder 2 to the power
    /// -10.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 3f, 2f, 1.5f)]
    [InlineData(Ease.InQuad, -1f, 1f, 1f)]
    [InlineData(Ease.OutQuad, 2f, 1f, 0f)]
    [InlineData(Ease.InCubic, 2f, 1f, 8f)]
    [InlineData(Ease.InExpo, 0f, 2f, 0f)]      // the exponential and elastic ends are exact
    [InlineData(Ease.OutExpo, 2f, 2f, 1f)]
    [InlineData(Ease.InElastic, 2f, 2f, 1f)]
    public void The_unclamped_form_extrapolates_past_the_ends(Ease ease, float time, float duration, float expected)
        => Assert.Equal(expected, Easing.EvaluateUnclamped(ease, time, duration), 5);

    [Fact]
    public void A_zero_duration_is_not_guarded()
    {
        // The ratio follows float division: 0 / 0 is NaN and 1 / 0 is infinity. InExpo still gives
        // 0, because time 0 is matched before anything is divided.
        Assert.True(float.IsNaN(Easing.EvaluateUnclamped(Ease.Linear, 0f, 0f)));
        Assert.True(float.IsPositiveInfinity(Easing.EvaluateUnclamped(Ease.Linear, 1f, 0f)));
        Assert.Equal(0f, Easing.EvaluateUnclamped(Ease.InExpo, 0f, 0f));
        // The back curves run off to their own infinity, so a timer eased over no time jumps to its end.
        Assert.True(float.IsPositiveInfinity(Easing.EvaluateUnclamped(Ease.InBack, 1f, 0f)));
        // The infinity depends on the factored form u * u * ((s + 1) * u + s). Multiplied out, the
        // cubic and square terms would be opposite infinities and sum to NaN.
        Assert.True(float.IsNegativeInfinity(Easing.EvaluateUnclamped(Ease.OutBack, -1f, 0f)));
        Assert.True(float.IsNaN(Easing.EvaluateUnclamped(Ease.OutFlash, 1f, 0f)));
    }

    /// <summary>
    /// A period of 0 selects a default, which for OutElastic is 0.3 of the duration, so 0.6 in the
    /// first row. In the third row the sine is -0.5 at half time, giving 1 - 0.03125 * 0.5 =
    /// 0.984375; the fourth row matches it because its amplitude is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutElastic, 1f, 2f, 1.70158f, 0f, 0.9783663f)]   // amplitude above 1 shifts the phase
    [InlineData(Ease.InOutElastic, 0.5f, 2f, 1.70158f, 0f, 0.0257967f)]
    [InlineData(Ease.OutElastic, 0.5f, 1f, 1f, 0.6f, 0.984375f)]        // period in the duration's units
    [InlineData(Ease.OutElastic, 0.5f, 1f, 0.5f, 0.6f, 0.984375f)]      // an amplitude below 1 counts as 1
    public void Elastic_amplitude_and_period_shape_the_waves(Ease ease, float time, float duration, float amplitude, float period, float expected)
        => Assert.Equal(expected, Easing.EvaluateUnclamped(ease, time, duration, Easing.DefaultOvershoot, amplitude, period), 5);

    // Four half-waves, each at the same phase: the first rising, the last falling.
    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.375f, 0.25f)]   // a positive period fades the late half-waves out
    [InlineData(-0.5f, 0.375f, 0.5f)]   // a negative one fades the early ones in
    public void Flash_period_weights_the_half_waves(float period, float first, float last)
    {
        // Times 0.125 and 0.875 sit at positions 0.5 and 3.5 of four half-waves, where the
        // unweighted value is 0.5. Dividing the expected values by 0.5 gives the weights: 0.75 and
        // 0.5 for a period of 0.5, and 0.75 and 1 for -0.5.
        Assert.Equal(first, Easing.EvaluateUnclamped(Ease.Flash, 0.125f, 1f, 4f, 1f, period), 5);
        Assert.Equal(last, Easing.EvaluateUnclamped(Ease.Flash, 0.875f, 1f, 4f, 1f, period), 5);
    }
}
