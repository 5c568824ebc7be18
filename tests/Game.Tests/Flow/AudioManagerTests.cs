/*
 * Checks how a sound gets from an SfxData asset to one of AudioManager's five sources, and which
 * switches, pitches and events act on it along the way. AudioManagerTests builds one manager with
 * five real sources, calls it directly or through an asset, then reads the sources, the recorded
 * audio events and a list of the started events. PlayFxTests covers the step before that, where a
 * vibration goes with the sound and either side may be absent. SfxLibraryTests checks the stock
 * sounds those assets carry.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

public sealed class AudioManagerTests : ShellTest
{
    private readonly AudioManager _audio;
    /// <summary>
    /// Started events in the order they fired, written by the constructor's listeners. A kind that
    /// should stay silent shows up here even when its source looks idle.
    /// </summary>
    private readonly List<string> _started = new();
    private readonly AudioClip _a = Clip("a");
    private readonly AudioClip _b = Clip("b");
    private readonly AudioClip _song = Clip("song", 2f);

    public AudioManagerTests()
    {
        _audio = Manager<AudioManager>(m =>
        {
            m.sfxAudioSource = Source(m, "Sfx");
            m.sfxAudioSourceWithPitch = Source(m, "Pitched");
            m.uiAudioSource = Source(m, "UI");
            m.soundTrackAudioSource = Source(m, "Soundtrack");
            m.continuousAudioSourceSample = Source(m, "Continuous");
        });
        // The listeners go on once the manager stands. Disabling the manager drops them, so a test
        // that toggles Enabled can no longer learn anything from _started except that it stays
        // empty.
        _audio.OnSfxAudioClipStarted.AddListener(() => _started.Add("sfx"));
        _audio.OnSfxAudioClipWithPitchStarted.AddListener(() => _started.Add("pitched"));
        _audio.OnUIAudioClipStarted.AddListener(() => _started.Add("ui"));
        _audio.OnSoundTrackAudioClipStarted.AddListener(() => _started.Add("soundtrack"));
        _audio.OnContinuousAudioClipStarted.AddListener(() => _started.Add("continuous"));
    }

    /// <summary>
    /// Gives a source a child object of its own under the manager, so the five sources are told
    /// apart by object.
    /// </summary>
    private static AudioSource Source(AudioManager m, string name) => m.GameObject.CreateChild(name).AddComponent<AudioSource>();

    /// <summary>What each source is doing: one-shots sounding, or its main clip playing.</summary>
    private string Activity()
    {
        // The main clip wins over one-shots: a source doing both reads "playing". The five words
        // run effect, pitched, UI, soundtrack, continuous, so "shot - shot - playing" means
        // one-shots on the first and third and a running clip on the last.
        static string Of(AudioSource s) => s.IsPlaying ? "playing" : s.OneShotCount > 0 ? "shot" : "-";
        return string.Join(" ", Of(_audio.sfxAudioSource!), Of(_audio.sfxAudioSourceWithPitch!), Of(_audio.uiAudioSource!),
            Of(_audio.soundTrackAudioSource!), Of(_audio.continuousAudioSourceSample!));
    }

    /// <summary>
    /// Takes the pitch stored with each one-shot event, in play order. The source's own Pitch would
    /// show only the latest value.
    /// </summary>
    private float[] OneShotPitches() =>
        Recorder.Events.Where(e => e.Kind == AudioEventKind.OneShot).Select(e => e.Pitch).ToArray();

    /// <summary>
    /// In a row, exactly one of the five places is busy and its event is named. HapticOnly is the
    /// exception: the clip is set, yet no source moves and the null stands for an empty event list.
    /// </summary>
    [Theory]
    [InlineData(SfxClipData.SfxType.InGameSfx, "shot - - - -", "sfx")]
    [InlineData(SfxClipData.SfxType.InGameSfxWithPitch, "- shot - - -", "pitched")]
    [InlineData(SfxClipData.SfxType.UI, "- - shot - -", "ui")]
    [InlineData(SfxClipData.SfxType.Soundtrack, "- - - playing -", "soundtrack")]
    [InlineData(SfxClipData.SfxType.Continuous, "- - - - playing", "continuous")]
    [InlineData(SfxClipData.SfxType.HapticOnly, "- - - - -", null)]
    public void A_sound_effect_plays_on_the_source_its_kind_names(SfxClipData.SfxType type, string activity, string? started)
    {
        var sfx = new SfxData { clipData = { sfxClip = _a, sfxType = type } };

        sfx.PlaySfx();

        Assert.Equal(activity, Activity());
        // Comparing the whole list, not just its first entry, also fails when a second kind
        // reports a start.
        Assert.Equal(started is null ? [] : new[] { started }, _started);
    }

    /// <summary>
    /// The climb belongs to the last pitched clip only. Three plays of a give 1, 1.05 and 1.1; b
    /// starts at 1; a then starts at 1 again because b took its place; after ResetPitch the same
    /// clip restarts at 1 and goes on to 1.05.
    /// </summary>
    [Fact]
    public void The_same_pitched_clip_rises_by_a_twentieth_and_another_clip_starts_again_at_1()
    {
        _audio.PlaySfxAudioWithPitch(_a);
        _audio.PlaySfxAudioWithPitch(_a);
        _audio.PlaySfxAudioWithPitch(_a);
        _audio.PlaySfxAudioWithPitch(_b);
        _audio.PlaySfxAudioWithPitch(_a);
        _audio.ResetPitch();
        _audio.PlaySfxAudioWithPitch(_a);
        _audio.PlaySfxAudioWithPitch(_a);

        var expected = new[] { 1f, 1.05f, 1.1f, 1f, 1f, 1f, 1.05f };
        var actual = OneShotPitches();
        Assert.Equal(expected.Length, actual.Length);
        // Compared to four decimals, since 1.05 and 1.1 have no exact float value.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i], 4);
        Assert.Equal("a", _audio.PitchKey);
    }

    [Fact]
    public void The_rising_pitch_has_no_limit_of_its_own_but_the_source_holds_it_at_3()
    {
        // The value goes up after a play, so the first sounds at 1 and fifty plays leave it at 1 +
        // 50 × 0.05 = 3.5. The fiftieth asks for 3.45, which the source cuts to its maximum.
        for (int i = 0; i < 50; i++) _audio.PlaySfxAudioWithPitch(_a);

        Assert.Equal(3.5f, _audio.PitchValue, 3);
        Assert.Equal(AudioSource.MaxPitch, OneShotPitches()[^1]);
        Assert.Equal(AudioSource.MaxPitch, _audio.sfxAudioSourceWithPitch!.Pitch);
    }

    [Fact]
    public void The_plain_effect_source_plays_at_pitch_1()
    {
        // A wrong pitch is left on the source first, so the recorded 1 proves that the play sets
        // the pitch and does not use what it finds.
        _audio.sfxAudioSource!.Pitch = 2f;

        _audio.PlaySfxAudio(_a);

        Assert.Equal(new[] { 1f }, OneShotPitches());
    }

    [Fact]
    public void With_effects_off_no_effect_plays_or_raises_an_event_but_the_music_still_plays()
    {
        // This switch covers the four effect kinds. The soundtrack answers to DisableMusic, which
        // is why it is the one source that runs below.
        _audio.DisableAudio = true;

        _audio.PlaySfxAudio(_a);
        _audio.PlaySfxAudioWithPitch(_a);
        _audio.PlayUIAudio(_a);
        _audio.PlayContinuousSound(_b);
        _audio.PlaySoundTrackAudio(_song);

        Assert.Equal("- - - playing -", Activity());
        Assert.Equal(new[] { "soundtrack" }, _started);
        Assert.Equal(1f, _audio.PitchValue); // a dropped pitched effect does not climb
    }

    [Fact]
    public void Turning_effects_off_stops_them_and_turning_them_on_resumes_the_continuous_sound()
    {
        _audio.PlaySfxAudio(_a);
        _audio.PlayUIAudio(_a);
        _audio.PlayContinuousSound(_b);
        Assert.Equal("shot - shot - playing", Activity());

        // The one-shots and the loop are still sounding here, as no frame has passed since they
        // began, so the dashes come from the switch and not from clips that ran out.
        _audio.DisableAudio = true;
        Assert.Equal("- - - - -", Activity());
        Assert.True(_audio.continuousAudioSourceSample!.mute);

        // Only the continuous source comes back. One-shots that were cut off are gone, while the
        // loop takes up its sound without a new play call.
        _audio.DisableAudio = false;
        Assert.Equal("- - - - playing", Activity());
        Assert.False(_audio.continuousAudioSourceSample.mute);
    }

    [Fact]
    public void A_soundtrack_set_while_the_music_is_off_plays_once_the_music_is_on()
    {
        _audio.DisableMusic = true;

        // The clip is stored on the source although nothing may sound, and turning the music on
        // starts what it finds there.
        _audio.PlaySoundTrackAudio(_song);
        Assert.Same(_song, _audio.soundTrackAudioSource!.clip);
        Assert.False(_audio.soundTrackAudioSource.IsPlaying);

        _audio.DisableMusic = false;
        Assert.True(_audio.soundTrackAudioSource.IsPlaying);

        _audio.DisableMusic = true;
        Assert.False(_audio.soundTrackAudioSource.IsPlaying);
        Assert.Same(_song, _audio.soundTrackAudioSource.clip); // kept for the next time the music is on
    }

    [Fact]
    public void A_playing_soundtrack_is_not_restarted_and_a_new_one_replaces_it()
    {
        _audio.PlaySoundTrackAudio(_song);
        // Without an argument the call keeps the clip already set. As that one is running, no
        // second Play event is recorded.
        _audio.PlaySoundTrackAudio();
        Assert.Equal(1, Recorder.Count(AudioEventKind.Play, "song"));

        // A different clip stops the old one first, hence one Stop for song and one Play for b.
        _audio.PlaySoundTrackAudio(_b);
        Assert.Equal(1, Recorder.Count(AudioEventKind.Stop, "song"));
        Assert.Equal(1, Recorder.Count(AudioEventKind.Play, "b"));

        // With true, the clip is cleared as well as stopped, so there is nothing left to resume.
        _audio.StopSoundtrackAudio(true);
        Assert.False(_audio.soundTrackAudioSource!.IsPlaying);
        Assert.Null(_audio.soundTrackAudioSource.clip);
    }

    [Fact]
    public void The_continuous_sound_loops_unmuted_until_it_is_stopped()
    {
        _audio.PlayContinuousSound(_b);
        var source = _audio.continuousAudioSourceSample!;
        Host.RunFor(1f); // much longer than the clip

        Assert.True(source.IsPlaying);
        Assert.True(source.loop);
        Assert.False(source.mute);
        // A call without a clip must leave the running loop alone. A restart would add a second
        // "continuous" to the list.
        _audio.PlayContinuousSound();
        Assert.Equal(new[] { "continuous" }, _started); // a running sound is kept, not restarted

        // With true, the stop also clears the clip, and the source is left muted until the next
        // continuous sound.
        _audio.StopContinuousSound(true);
        Assert.False(source.IsPlaying);
        Assert.True(source.mute);
        Assert.Null(source.clip);
    }

    [Fact]
    public void Stopping_all_sources_silences_every_one_of_them()
    {
        // All five sources are made busy first, so the five dashes after the stop say something
        // about each one.
        _audio.PlaySfxAudio(_a);
        _audio.PlaySfxAudioWithPitch(_a);
        _audio.PlayUIAudio(_a);
        _audio.PlaySoundTrackAudio(_song);
        _audio.PlayContinuousSound(_b);

        _audio.StopAllAudioSources();

        Assert.Equal("- - - - -", Activity());
        Assert.True(_audio.continuousAudioSourceSample!.mute);
    }

    [Fact]
    public void A_random_sound_effect_with_one_entry_always_plays_that_entry()
    {
        // The main clip and the single list entry differ in both clip and kind, so the recorded
        // names tell which was used. With one entry the random pick has one outcome, and the list
        // must win over the main clip on all five plays.
        var sfx = new SfxData
        {
            UseRandomSfxClip = true,
            clipData = { sfxClip = _a, sfxType = SfxClipData.SfxType.UI },
            RandomClipDataList = { new SfxClipData { sfxClip = _b, sfxType = SfxClipData.SfxType.InGameSfx } },
        };

        for (int i = 0; i < 5; i++) sfx.PlaySfx();

        Assert.Equal(5, Recorder.Count(AudioEventKind.OneShot, "b"));
        Assert.Equal(0, Recorder.Count(AudioEventKind.OneShot, "a"));
    }

    [Fact]
    public void Disabling_the_manager_drops_the_listeners_of_its_events()
    {
        // The manager is enabled again before the plays, so the empty list is the result of
        // dropped listeners and not of a manager that is still off.
        _audio.Enabled = false;
        _audio.Enabled = true;

        _audio.PlaySfxAudio(_a);
        _audio.PlayUIAudio(_a);

        Assert.Empty(_started);
    }
}

/// <summary>
/// Plays sounds with just the managers a test creates, to show that sound and vibration do not
/// depend on each other and that both may be absent.
/// </summary>
public sealed class PlayFxTests : ShellTest
{
    [Fact]
    public void A_clip_data_without_a_clip_still_vibrates_and_plays_nothing()
    {
        // Wires only the source that InGameSfx uses, so a clip played by mistake would be
        // recorded.
        Manager<AudioManager>(m => m.sfxAudioSource = m.GameObject.AddComponent<AudioSource>());
        Manager<HapticManager>();

        PlayFx.PlaySfx(new SfxClipData { sfxType = SfxClipData.SfxType.InGameSfx, hapticType = HapticPreset.HeavyImpact }, false);

        Assert.Single(Haptics.History);
        Assert.Equal(HapticPreset.HeavyImpact, Haptics.History[0].Preset);
        Assert.Empty(Recorder.Events);
    }

    [Fact]
    public void The_vibration_is_asked_for_before_the_clip_plays()
    {
        var audio = Manager<AudioManager>(m => m.uiAudioSource = m.GameObject.AddComponent<AudioSource>());
        Manager<HapticManager>();
        var order = new List<string>();
        // Both callbacks write to one list, so the position of the entries is the order of the two
        // effects.
        Haptics.Played += _ => order.Add("haptic");
        audio.OnUIAudioClipStarted.AddListener(() => order.Add("sound"));

        SfxLibrary.Click().PlaySfx();

        Assert.Equal(new[] { "haptic", "sound" }, order);
    }

    [Fact]
    public void Without_managers_playing_does_nothing_and_raises_no_error()
    {
        SfxLibrary.Win().PlaySfx();

        Assert.Empty(Recorder.Events);
        Assert.Empty(Haptics.History);
    }
}

/// <summary>
/// Holds the stock sounds to a length, a loudness and a kind, and to sharing one clip between
/// separately made assets.
/// </summary>
public sealed class SfxLibraryTests : ShellTest
{
    public static TheoryData<string, SfxClipData.SfxType> Sounds => new()
    {
        { SfxLibrary.ClickName, SfxClipData.SfxType.UI },
        { SfxLibrary.PurchaseName, SfxClipData.SfxType.UI },
        { SfxLibrary.WinName, SfxClipData.SfxType.InGameSfx },
        { SfxLibrary.FailName, SfxClipData.SfxType.InGameSfx },
        { SfxLibrary.HitName, SfxClipData.SfxType.InGameSfxWithPitch },
        { SfxLibrary.SoundtrackName, SfxClipData.SfxType.Soundtrack },
    };

    /// <summary>
    /// The last arm takes any unlisted name for the soundtrack. A new row in Sounds needs an arm
    /// here, or its name check compares against the soundtrack's clip and fails.
    /// </summary>
    private static SfxData Make(string name) => name switch
    {
        SfxLibrary.ClickName => SfxLibrary.Click(),
        SfxLibrary.PurchaseName => SfxLibrary.Purchase(),
        SfxLibrary.WinName => SfxLibrary.Win(),
        SfxLibrary.FailName => SfxLibrary.Fail(),
        SfxLibrary.HitName => SfxLibrary.Hit(),
        _ => SfxLibrary.Soundtrack(),
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_stock_sound_has_an_audible_clip_of_its_kind_shared_between_its_assets(string name, SfxClipData.SfxType type)
    {
        var first = Make(name);
        var second = Make(name);

        var clip = first.clipData.sfxClip!;
        Assert.Equal(name, clip.Name);
        Assert.Equal(type, first.clipData.sfxType);
        Assert.InRange(clip.Length, 0.03f, 10f);
        // The peak is the largest absolute sample. Below 0.05 the clip would be close to silence,
        // and above 1 it would leave the sample range.
        float peak = 0f;
        foreach (var s in clip.Samples) peak = MathF.Max(peak, MathF.Abs(s));
        Assert.InRange(peak, 0.05f, 1f);
        // Two calls share the clip but give different SfxData objects, so changing a setting on
        // one asset leaves the other as it was.
        Assert.Same(clip, second.clipData.sfxClip);
        Assert.NotSame(first, second);
    }
}
