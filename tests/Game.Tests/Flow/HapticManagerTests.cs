/*
 * Checks how the haptic manager limits its rate, obeys its off switch and picks a clip, by calling
 * GiveHaptic and reading what started from Haptics.History. The constructor registers one clip,
 * for SoftImpact, and steps the host once, so each test begins with that single entry. The tests
 * then move time on with Host.Step and Host.RunFor.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

public sealed class HapticManagerTests : ShellTest
{
    private readonly HapticManager _haptics;

    public HapticManagerTests()
    {
        _haptics = Manager<HapticManager>(m => m.hapticClipDict[HapticPreset.SoftImpact] = "soft");
        Host.Step(1);
    }

    [Fact]
    public void At_most_one_vibration_starts_in_half_a_second_and_the_ones_inside_are_dropped()
    {
        _haptics.GiveHaptic(HapticPreset.LightImpact);
        Host.RunFor(0.3f);
        _haptics.GiveHaptic(HapticPreset.LightImpact); // 0.3 s after the first: dropped
        Host.RunFor(0.3f);
        // Only 0.3 s after the dropped call, so this one starts only if a dropped call does not
        // restart the half second.
        _haptics.GiveHaptic(HapticPreset.HeavyImpact); // 0.6 s after the first

        Assert.Equal(2, Haptics.History.Count);
        Assert.Equal(HapticPreset.LightImpact, Haptics.History[0].Preset);
        Assert.Equal(HapticPreset.HeavyImpact, Haptics.History[1].Preset);
    }

    [Fact]
    public void Killing_every_tween_at_a_level_load_re_arms_the_gate_instead_of_closing_it_for_good()
    {
        _haptics.GiveHaptic(HapticPreset.LightImpact);
        Host.Step(2);

        Tweens.KillAll();

        Assert.True(_haptics.CanGive);
        _haptics.GiveHaptic(HapticPreset.MediumImpact);
        Host.RunFor(2f);
        _haptics.GiveHaptic(HapticPreset.HeavyImpact);
        // Light, then Medium straight after the kill, then Heavy 2 s later: the last shows that
        // the gate still reopens by itself after a kill.
        Assert.Equal(3, Haptics.History.Count);
    }

    [Fact]
    public void With_haptics_off_nothing_vibrates_and_the_gate_stays_open()
    {
        _haptics.IsDisable = true;

        _haptics.GiveHaptic(HapticPreset.LightImpact);

        Assert.Empty(Haptics.History);
        Assert.True(_haptics.CanGive);
        _haptics.IsDisable = false;
        // No host time has passed since the refused call, so this one vibrates only if that call
        // left the gate open.
        _haptics.GiveHaptic(HapticPreset.LightImpact);
        Assert.Single(Haptics.History);
    }

    [Theory]
    [InlineData(HapticPreset.HeavyImpact, "heavy")]
    [InlineData(HapticPreset.Warning, "soft")] // no clip of its own: the soft-impact clip
    public void The_preset_s_clip_plays_with_the_preset_as_its_fallback(HapticPreset preset, string clip)
    {
        _haptics.hapticClipDict[HapticPreset.HeavyImpact] = "heavy";

        _haptics.GiveHaptic(preset);

        var played = Assert.Single(Haptics.History);
        Assert.Equal(clip, played.ClipName);
        Assert.Equal(preset, played.Preset);
        Assert.Equal(preset, Haptics.FallbackPreset);
    }

    [Fact]
    public void Without_any_clip_the_preset_itself_vibrates()
    {
        // Removes the constructor's SoftImpact entry too; with it in place, a preset without its
        // own clip would play "soft".
        _haptics.hapticClipDict.Clear();

        _haptics.GiveHaptic(HapticPreset.Success);

        var played = Assert.Single(Haptics.History);
        Assert.Equal(HapticPreset.Success, played.Preset);
        Assert.Null(played.ClipName);
    }
}
