/*
 * Checks that Haptics records what it plays in History, with the time, and raises Played for it.
 * Clips have no pattern of their own here: they are recorded as the fallback preset together with
 * the clip name. Host.Step moves the clock by 1/60 s a frame.
 */
using TapeRunner.Engine.Tests.Core;

namespace TapeRunner.Engine.Tests.AudioTests;

public sealed class HapticsTests : EngineTest
{
    /// <summary>
    /// Pins the numbers behind the names, which reordering the enum could silently change.
    /// </summary>
    [Theory]
    [InlineData(HapticPreset.Selection, 0)]
    [InlineData(HapticPreset.LightImpact, 4)]
    [InlineData(HapticPreset.RigidImpact, 7)]
    [InlineData(HapticPreset.SoftImpact, 8)]
    public void Presets_have_their_usual_values(HapticPreset preset, int value) => Assert.Equal(value, (int)preset);

    [Fact]
    public void Played_haptics_are_recorded_with_their_time_and_raised()
    {
        var raised = new List<HapticEvent>();
        Haptics.Played += raised.Add;
        Host.Step(3);
        Haptics.Play(HapticPreset.RigidImpact);
        Host.Step(2);
        Haptics.Play(HapticPreset.SoftImpact);

        Assert.Equal(new[] { HapticPreset.RigidImpact, HapticPreset.SoftImpact }, Haptics.History.Select(h => h.Preset));
        // Three steps come before the first call and two more before the second, hence 3/60 and
        // 5/60 s.
        Assert.Equal(3 / 60.0, Haptics.History[0].Time, 6);
        Assert.Equal(5 / 60.0, Haptics.History[1].Time, 6);
        Assert.Equal(Haptics.History, raised);
    }

    [Fact]
    public void Clips_play_as_the_fallback_preset()
    {
        Haptics.SetFallbackPreset(HapticPreset.MediumImpact);
        Haptics.PlayClip("vacuum");
        var e = Assert.Single(Haptics.History);
        Assert.Equal((HapticPreset.MediumImpact, "vacuum"), (e.Preset, e.ClipName));
        Assert.Throws<ArgumentException>(() => Haptics.PlayClip(""));
    }

    [Fact]
    public void Nothing_is_played_while_disabled_or_for_no_preset()
    {
        int raised = 0;
        Haptics.Played += _ => raised++;
        Haptics.Enabled = false;
        Haptics.Play(HapticPreset.Success);
        Haptics.PlayClip("x");
        // Enabled again, so that None is ignored for its own sake. An undefined value such as 42
        // throws instead.
        Haptics.Enabled = true;
        Haptics.Play(HapticPreset.None);

        Assert.Empty(Haptics.History);
        Assert.Equal(0, raised);
        Assert.Throws<ArgumentOutOfRangeException>(() => Haptics.Play((HapticPreset)42));
    }
}
