/*
 * Checks in which frame a tween starts, moves and completes, and which values it hands out on the
 * way. Some tests run on the base host at 60 frames a second; those that need exact fractions open
 * a second host with frames of 0.125 s, which `Tweens` and `Time` then follow. The theory near the
 * end ties tweens to coroutine waits: both must end in the same frame, the tween first.
 */
using System.Collections;

namespace TapeRunner.Engine.Tests.Tweening;

public class TweenTimingTests : TweenTest
{
    [Fact]
    public void Float_tween_hands_out_linear_values_per_frame_and_lands_on_the_end()
    {
        var values = new List<float>();
        bool completed = false;
        var tween = Tweens.Float(0f, 10f, 0.1f, values.Add).SetEase(Ease.Linear).OnComplete(() => completed = true);

        // At 60 frames a second 0.1 s takes six frames, so after five the tween must still be
        // running.
        Host.Step(5);
        Assert.False(completed);
        Assert.True(tween.IsActive);
        Host.Step(1);

        Assert.True(completed);
        Assert.False(tween.IsActive);
        float[] expected = { 10f / 6f, 20f / 6f, 5f, 40f / 6f, 50f / 6f };
        Assert.Equal(6, values.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], values[i], 3);
        Assert.Equal(10f, values[5]); // exactly
        Host.Step(3);
        Assert.Equal(6, values.Count);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        var values = new List<float>();
        Tweens.Float(0f, 1f, 0.1f, values.Add);
        Host.Step(6);
        // Out-quad is 1 - (1 - t)². In the first of six frames t = 1/6, which gives 1 - 25/36 =
        // 11/36.
        float[] expected = { 11f / 36f, 20f / 36f, 27f / 36f, 32f / 36f, 35f / 36f, 1f };
        Assert.Equal(expected.Length, values.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], values[i], 3);
    }

    [Fact]
    public void Custom_curve_eases_the_value()
    {
        var values = new List<float>();
        // This curve runs backwards: t = 1/6 gives 2 * 5/6, and t = 1 gives 0 instead of the end
        // value 2.
        Tweens.Float(0f, 2f, 0.1f, values.Add).SetEase(t => 1f - t);
        Host.Step(6);
        Assert.Equal(2f * (5f / 6f), values[0], 3);
        Assert.Equal(0f, values[5], 5); // a curve decides the end value too
    }

    [Fact]
    public void Tween_made_mid_frame_is_not_advanced_in_that_frame()
    {
        var values = new List<string>();
        var hook = new GameObject("h").AddComponent<StartHook>();
        // Records the frame number instead of the value, because only the frames in which the
        // tween was advanced matter here.
        hook.onStart = _ => Tweens.Float(0f, 1f, 1f, v => values.Add($"{Time.FrameCount}")).SetEase(Ease.Linear);
        Host.Step(3); // Start runs in frame 1
        Assert.Equal(new[] { "2", "3" }, values);
    }

    [Fact]
    public void Start_delay_holds_the_tween_and_on_start_fires_when_it_starts_playing()
    {
        using var host = new HeadlessHost(0.125f);
        Tweens.Float(0f, 1f, 0.25f, v => Mark($"v{v}"))
            .SetEase(Ease.Linear).SetDelay(0.25f)
            .OnStart(Marker("start")).OnComplete(Marker("complete"));
        host.Step(6);
        // The delay is used up exactly in frame 2, so the tween starts there with no time left
        // over and hands out 0. Frames 3 and 4 then add 0.5 each.
        Assert.Equal("2:start 2:v0 3:v0.5 4:v1 4:complete", Joined);
    }

    [Fact]
    public void Delayed_call_starts_on_its_first_update_and_calls_back_after_the_delay()
    {
        using var host = new HeadlessHost(0.125f);
        var call = Tweens.DelayedCall(0.5f, Marker("call")).OnStart(Marker("start")).OnComplete(Marker("complete"));
        host.Step(6);
        // On-start does not wait for the delay. The call comes in frame 4 (4 * 0.125 = 0.5), ahead
        // of on-complete.
        Assert.Equal("1:start 4:call 4:complete", Joined);
        Assert.False(call.IsActive);
    }

    [Fact]
    public void Paused_time_does_not_count()
    {
        using var host = new HeadlessHost(0.125f);
        var values = new List<float>();
        var tween = Tweens.Float(0f, 1f, 0.5f, values.Add).SetEase(Ease.Linear).OnComplete(Marker("complete"));
        host.Step(1);
        tween.Pause();
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        // Frames 2 and 3 pass while paused. The tween goes on from 0.25 in frame 4 and so
        // completes in frame 6 instead of frame 4.
        host.Step(2);
        Assert.Equal(new[] { 0.25f }, values);
        tween.Play();
        Assert.True(tween.IsPlaying);
        host.Step(3);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, values);
        Assert.Equal("6:complete", Joined);
    }

    [Fact]
    public void With_time_scale_zero_delayed_calls_and_unscaled_tweens_run_but_scaled_tweens_do_not_move()
    {
        using var host = new HeadlessHost(0.125f);
        Time.TimeScale = 0f;
        var scaledValues = new List<float>();
        var unscaledValues = new List<float>();
        var scaled = Tweens.Float(0f, 1f, 0.25f, scaledValues.Add).SetEase(Ease.Linear);
        Tweens.Float(0f, 1f, 0.25f, unscaledValues.Add).SetEase(Ease.Linear).SetUpdate(true);
        Tweens.DelayedCall(0.25f, Marker("unscaled call"));
        // Delayed calls ignore the time scale unless told otherwise, so this one has to ask for
        // scaled time.
        var scaledCall = Tweens.DelayedCall(0.25f, Marker("scaled call"), ignoreTimeScale: false);

        host.Step(8);

        Assert.Equal("2:unscaled call", Joined);
        Assert.Equal(new[] { 0.5f, 1f }, unscaledValues);
        // A scaled tween is still updated in each frame, only with no time passing, so it hands
        // out its start value eight times.
        Assert.Equal(8, scaledValues.Count);
        Assert.All(scaledValues, v => Assert.Equal(0f, v));
        Assert.True(scaled.IsActive);
        Assert.True(scaledCall.IsActive);

        Time.TimeScale = 1f;
        // With the scale back at 1 the scaled tweens need their full two frames, since nothing was
        // counted before. The call therefore comes in frame 10.
        host.Step(2);
        Assert.Equal("2:unscaled call 10:scaled call", Joined);
        Assert.False(scaled.IsActive);
    }

    public enum Clocked { FloatTween, ScaledDelayedCall, UnscaledDelayedCall, Sequence }

    /// <summary>
    /// Pairs each of the four kinds with each of the eleven lengths, 44 cases in all. Some lengths
    /// are the same time reached by different arithmetic: 21 scaled frames are 21 * 0.7 / 60 =
    /// 0.245 s, which is also listed as a literal.
    /// </summary>
    public static TheoryData<Clocked, float> SameLengthCases()
    {
        var data = new TheoryData<Clocked, float>();
        const float frame = 1f / 60f, scaledFrame = frame * 0.7f;
        // Whole numbers of frames are the edge: float rounding of the elapsed time lands on either side.
        float[] lengths = { 0.1f, 0.3f, 2f / 3f, 1.7f, 3 * frame, 17 * frame, 21 * frame, 0.245f, 0.49f, 21 * scaledFrame, 42 * scaledFrame };
        foreach (var kind in Enum.GetValues<Clocked>())
            foreach (var length in lengths)
                data.Add(kind, length);
        return data;
    }

    // The fader's rule: a wait of the fade's length, started with it, finds the fade already complete.
    [Theory]
    [MemberData(nameof(SameLengthCases))]
    public void Tween_and_routine_wait_of_the_same_length_end_in_the_same_frame_tween_first(Clocked kind, float seconds)
    {
        Time.TimeScale = 0.7f; // scaled and real clocks differ
        var hook = new GameObject("h").AddComponent<StartHook>();
        // Tween and wait are both started inside `Start`, so they begin in the same frame and
        // neither gets a head start.
        hook.onStart = h =>
        {
            switch (kind)
            {
                case Clocked.FloatTween:
                    Tweens.Float(0f, 1f, seconds, _ => { }).OnComplete(Marker("tween"));
                    break;
                case Clocked.ScaledDelayedCall:
                    Tweens.DelayedCall(seconds, Marker("tween"), ignoreTimeScale: false);
                    break;
                case Clocked.UnscaledDelayedCall:
                    Tweens.DelayedCall(seconds, Marker("tween"));
                    break;
                case Clocked.Sequence:
                    Tweens.Sequence().Append(Tweens.Float(0f, 1f, seconds, _ => { })).OnComplete(Marker("tween"));
                    break;
            }
            // The wait has to run on the same clock as the tween: real time for the unscaled call,
            // scaled time for the rest.
            h.StartCoroutine(Wait(kind == Clocked.UnscaledDelayedCall, seconds));
        };

        // Scaled time moves 0.7 / 60 s per frame, so 1.7 s takes about 146 frames. The 5 extra
        // make up for the rounding down and the starting frame.
        Host.Step((int)(seconds * 60f / 0.7f) + 5);

        Assert.Equal(2, Events.Count);
        // The frame itself is not fixed by the test. It is taken from the first event, and the
        // second must share it and come after it.
        string frame = Events[0].Split(':')[0];
        Assert.Equal(new[] { frame + ":tween", frame + ":routine" }, Events);
    }

    private IEnumerator Wait(bool realtime, float seconds)
    {
        if (realtime) yield return new WaitForSecondsRealtime(seconds);
        else yield return new WaitForSeconds(seconds);
        Mark("routine");
    }
}
