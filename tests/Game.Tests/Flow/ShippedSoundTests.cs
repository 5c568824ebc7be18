/*
 * Has the bot play levels 1 to 15 against a sound backend that counts instead of playing, then
 * checks which clips were heard and how many voices of each overlapped. The backend and the
 * physics settings are global, so they are remembered when the test object is made and put back in
 * Dispose.
 */
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Flow;

/// <summary>The bot plays the shipped levels with a recording sound backend: the road is heard, and never as a roar.</summary>
public sealed class ShippedSoundTests : DataFolderScope
{
    /// <summary>
    /// Field initialisers run before the base constructor, so these hold the values from before the
    /// base class set anything up.
    /// </summary>
    private readonly PhysicsSettings _layers = Physics.Settings;
    private readonly IAudioBackend _savedBackend = TapeRunner.Engine.Audio.Backend;

    public override void Dispose()
    {
        TapeRunner.Engine.Audio.Backend = _savedBackend;
        Physics.Settings = _layers;
        base.Dispose();
    }

    // What the bot's fifteen levels are bound to sound like; falls and jumps need gaps and ramps it avoids or lacks.
    private static readonly string[] Heard =
    [
        SfxLibrary.SoundtrackName, SfxLibrary.ShotName, SfxLibrary.TapeBreakName, SfxLibrary.HitName, SfxLibrary.CriticalName,
        SfxLibrary.ShakeName, SfxLibrary.DoorHitName, SfxLibrary.DoorPassName, SfxLibrary.WoodHitName, SfxLibrary.ColumnHitName,
        SfxLibrary.GunLevelUpName, SfxLibrary.GateName, SfxLibrary.ReelHitName, SfxLibrary.DrumUpName, SfxLibrary.EvolveName,
        SfxLibrary.StarLitName, SfxLibrary.PowerShotName, SfxLibrary.WinName, SfxLibrary.PurchaseName, SfxLibrary.ClickName,
    ];

    [Fact]
    public void Fifteen_levels_of_the_bot_play_every_road_sound_and_none_past_its_voice_cap()
    {
        var sounds = new SilentAudioBackend { RecordLimit = 0 };
        // Must be in place before the run starts, or its sounds would go to the previous backend.
        TapeRunner.Engine.Audio.Backend = sounds;
        var report = AutoplayRun.Play(new AutoplayOptions { FirstLevel = 1, LastLevel = 15, Seed = 1, ContentRoot = ShippedContent.Root });
        // Checked first, because a lost level would cut the road short and make sounds seem
        // missing.
        Assert.True(report.AllWon);

        var started = sounds.ClipsStarted.ToHashSet();
        // Only absence counts: clips heard beyond the list are no failure.
        var missing = Heard.Where(n => !started.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "never heard: " + string.Join(", ", missing) + "; heard: " + string.Join(", ", started.Order()));
        foreach (var clip in SfxLibrary.AllClips())
        {
            // A cap of zero or less means the clip has none of its own; the loop below still
            // bounds it by the general limit.
            if (clip.MaxVoices <= 0) continue;
            Assert.True(sounds.PeakVoices(clip.Name) <= clip.MaxVoices,
                $"{clip.Name} sounded {sounds.PeakVoices(clip.Name)} times at once (cap {clip.MaxVoices})");
        }
        foreach (var name in started)
            Assert.True(sounds.PeakVoices(name) <= TapeRunner.Engine.Audio.OneShotVoiceLimit + 2, $"{name}: {sounds.PeakVoices(name)} at once");
    }
}
