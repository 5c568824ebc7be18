/*
 * Checks the screen cover that hides level loads, by stepping frames and reading its alpha, its
 * flags and whether its image is enabled. Fade works as a switch: a call covers the screen and the
 * next one uncovers it, and a call during a running fade is ignored. FadeInOut makes the whole
 * trip in one call. The tests also cut fades short, because a level load kills running tweens and
 * must not leave the screen half covered.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

public sealed class FaderTests : ShellTest
{
    /// <summary>
    /// Length that Seconds counts for one Host.Step.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly Image _image;
    private readonly CanvasGroup _group;
    private readonly Fader _fader;

    public FaderTests()
    {
        var go = MakeCanvas().GameObject.CreateChild("Fader");
        // Built inactive, since the fader looks for its image and group when it wakes and throws
        // if one is missing.
        go.SetActive(false);
        _image = go.AddComponent<Image>();
        _group = go.AddComponent<CanvasGroup>();
        _fader = go.AddComponent<Fader>();
        _fader.FadeInDuration = 0.25f;
        _fader.FadeOutDuration = 1f;
        go.SetActive(true);
        Host.Step(1);
    }

    /// <summary>
    /// Rounds to whole frames. A plain cast could lose one when the float division lands just under
    /// a whole number.
    /// </summary>
    private void Seconds(float s) => Host.Step((int)MathF.Round(s / Frame));

    [Fact]
    public void The_cover_starts_transparent_and_not_shown()
    {
        Assert.Equal(0f, _group.alpha);
        Assert.False(_fader.IsFadeIn);
        Assert.False(_fader.IsFading);
        Assert.Equal((0.25f, 0f, 1f), (_fader.FadeInDuration, _fader.WaitDuration, _fader.FadeOutDuration));
    }

    [Fact]
    public void Fade_covers_in_the_fade_in_time_and_the_next_fade_uncovers_in_the_fade_out_time()
    {
        _fader.Fade();
        Assert.True(_fader.IsFadeIn);
        Assert.True(_image.Enabled);

        // Twelve of the fade's fifteen frames, so it is nearly done; four more take it one past
        // the end.
        Seconds(0.25f - 3 * Frame);
        Assert.True(_fader.IsFading);
        Assert.InRange(_group.alpha, 0.5f, 0.999f);
        Seconds(4 * Frame);
        Assert.False(_fader.IsFading);
        Assert.Equal(1f, _group.alpha);

        _fader.Fade();
        Assert.False(_fader.IsFadeIn);
        // Thirty frames would be ample for the 0.25 s fade-in, so still fading here shows that the
        // other duration is in use.
        Seconds(0.5f);
        Assert.True(_fader.IsFading); // the uncovering takes the longer fade-out time
        Assert.InRange(_group.alpha, 0.001f, 0.999f);
        Seconds(0.5f + 2 * Frame);
        Assert.False(_fader.IsFading);
        Assert.Equal(0f, _group.alpha);
        Assert.False(_image.Enabled);
    }

    [Fact]
    public void A_second_fade_while_one_runs_is_ignored()
    {
        _fader.Fade();
        Host.Step(3);
        _fader.Fade();

        Assert.True(_fader.IsFadeIn);
        Seconds(0.5f);
        Assert.Equal(1f, _group.alpha);
    }

    [Fact]
    public void A_fade_killed_by_the_level_load_still_lets_the_screen_be_uncovered()
    {
        _fader.Fade();
        Host.Step(5);

        // Killing the tween jumps to the end state of the fade it cuts, here fully covered.
        Tweens.KillAll();

        Assert.False(_fader.IsFading);
        Assert.Equal(1f, _group.alpha); // the cover is on, as the load expects
        _fader.Fade();
        Assert.False(_fader.IsFadeIn);
        Seconds(1f + 2 * Frame);
        Assert.Equal(0f, _group.alpha);
        Assert.False(_image.Enabled);
    }

    [Fact]
    public void A_killed_uncovering_does_not_leave_the_cover_half_on()
    {
        _fader.Fade();
        // Lets the covering finish, otherwise the next Fade would be ignored and the kill would
        // hit the wrong direction.
        Seconds(0.5f);
        _fader.Fade();
        Host.Step(10);

        Tweens.KillAll();

        Assert.False(_fader.IsFading);
        Assert.Equal(0f, _group.alpha);
        Assert.False(_image.Enabled);
    }

    [Fact]
    public void Disabling_the_fader_stops_its_fade_and_a_later_fade_runs()
    {
        _fader.Fade();
        Host.Step(3);

        _fader.Enabled = false;
        _fader.Enabled = true;

        Assert.False(_fader.IsFading);
        _fader.Fade();
        Assert.True(_fader.IsFading);
    }

    [Fact]
    public void FadeInOut_covers_holds_and_uncovers_over_the_fade_out_time()
    {
        _fader.WaitDuration = 0.5f;
        _fader.FadeInOut();
        Assert.True(_image.Enabled);

        // The trip lasts 0.25 + 0.5 + 1 = 1.75 s. The checks fall at about 0.28 s (covered), 0.78
        // s (uncovering just begun), 1.28 s (half-way) and 1.83 s (done).
        Seconds(0.25f + 2 * Frame);
        Assert.Equal(1f, _group.alpha, 3);
        Seconds(0.5f);
        Assert.True(_fader.IsFading); // uncovering has begun
        Seconds(0.5f);
        Assert.InRange(_group.alpha, 0.001f, 0.999f); // half-way through the 1 s fade-out
        Seconds(0.5f + 3 * Frame);
        Assert.False(_fader.IsFading);
        Assert.Equal(0f, _group.alpha, 3);
        Assert.False(_image.Enabled);
        Assert.False(_fader.IsFadeIn); // a round trip leaves the cover state as it was
    }

    [Fact]
    public void FadeInOut_is_ignored_while_a_fade_runs()
    {
        _fader.Fade();
        Host.Step(2);
        _fader.FadeInOut();
        Seconds(0.5f);

        Assert.Equal(1f, _group.alpha); // still covered: no uncovering routine started
        Assert.True(_image.Enabled);
    }

    /// <summary>
    /// Each row leaves out one component, and the message names the one that is missing.
    /// </summary>
    [Theory]
    [InlineData(false, true, "FadeImg not found! From Fader!")]
    [InlineData(true, false, "CanvasGroup not found! From Fader!")]
    public void A_fader_without_its_image_or_group_fails_at_creation(bool withImage, bool withGroup, string message)
    {
        var go = new GameObject("Broken");
        go.SetActive(false);
        if (withImage) go.AddComponent<Image>();
        if (withGroup) go.AddComponent<CanvasGroup>();
        go.AddComponent<Fader>();

        var e = Assert.Throws<NullReferenceException>(() => go.SetActive(true));
        Assert.Equal(message, e.Message);
    }
}
