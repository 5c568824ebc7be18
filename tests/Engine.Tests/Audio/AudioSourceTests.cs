/*
 * Checks what an AudioSource sends to its audio backend and when its voices end. A
 * SilentAudioBackend takes the place of the static Audio.Backend and records events, which the
 * tests compare with the source's own state. Time moves only through Host.Step, at 1/60 s a frame,
 * so clip lengths turn into frame counts: half a second is 30 frames. The backend and the one-shot
 * limit are static, so the constructor installs the recorder and Dispose lets it go and puts the
 * limit back.
 */
using TapeRunner.Engine.Tests.Core;

namespace TapeRunner.Engine.Tests.AudioTests;

public sealed class AudioSourceTests : EngineTest
{
    private readonly SilentAudioBackend _recorder = new();
    /// <summary>
    /// Field initializers run before the base constructor, so the limit is read before a test can
    /// lower it.
    /// </summary>
    private readonly int _oldLimit = Audio.OneShotVoiceLimit;
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        Audio.Backend = _recorder;
        _source = new GameObject("speaker").AddComponent<AudioSource>();
        // One frame has passed when a test body begins, which counts in recorded times.
        Host.Step(1);
    }

    public override void Dispose()
    {
        base.Dispose();
        Audio.OneShotVoiceLimit = _oldLimit;
        Audio.Backend = null!;
    }

    /// <summary>
    /// Synthesized clips need no files. The tests use the name to tell events apart and the length
    /// to time them.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.Synth(name, new SynthSettings { Duration = seconds, SampleRate = 8000 });

    [Fact]
    public void Play_is_recorded_with_clip_volume_pitch_mute_loop_and_time()
    {
        _source.clip = Clip("music", 2f);
        _source.volume = 0.5f;
        _source.Pitch = 1.5f;
        _source.mute = true;
        _source.loop = true;
        Host.Step(2);
        _source.Play();

        var e = Assert.Single(_recorder.Events);
        Assert.Equal((AudioEventKind.Play, "music", 0.5f, 1.5f, true, true), (e.Kind, e.ClipName, e.Volume, e.Pitch, e.Mute, e.Loop));
        // One frame from the constructor and two from the test make 3/60 s.
        Assert.Equal(3 / 60.0, e.Time, 6);
        Assert.True(_source.IsPlaying);
    }

    /// <summary>
    /// Pitch is held between -3 and 3. NaN needs a case of its own, because its comparisons are
    /// false and a plain clamp lets it through; it becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1.25f)]
    [InlineData(5f, 3f)]
    [InlineData(-7f, -3f)]
    [InlineData(3f, 3f)]
    [InlineData(float.NaN, 1f)]
    public void Pitch_is_clamped_to_the_source_range(float asked, float expected)
    {
        _source.clip = Clip("hit", 1f);
        _source.Pitch = asked;
        _source.PlayOneShot(_source.clip);
        _source.Play();

        Assert.Equal(expected, _source.Pitch);
        Assert.All(_recorder.Events, e => Assert.Equal(expected, e.Pitch));
    }

    [Fact]
    public void One_shots_take_the_source_pitch_at_the_call_and_overlap()
    {
        var hit = Clip("hit", 1f);
        for (int i = 0; i < 3; i++)
        {
            // Each one-shot keeps the pitch of its own call, so changing the source afterwards
            // must not alter the earlier events.
            _source.Pitch = 1f + 0.05f * i;
            _source.PlayOneShot(hit, 0.5f);
        }

        Assert.Equal(new[] { 1f, 1.05f, 1.1f }, _recorder.Events.Select(e => e.Pitch));
        Assert.All(_recorder.Events, e => Assert.Equal((AudioEventKind.OneShot, "hit", 0.5f), (e.Kind, e.ClipName, e.Volume)));
        Assert.Equal(3, _source.OneShotCount);
        Assert.False(_source.IsPlaying); // one-shots are not the main clip
    }

    [Fact]
    public void A_clip_with_a_voice_cap_cuts_its_own_oldest_one_shot_and_leaves_the_others_sounding()
    {
        var hit = Clip("hit", 5f);
        // The cap counts voices of this clip alone. Of five plays the first three are cut and two
        // go on, which with the other clip makes 3 live voices.
        hit.MaxVoices = 2;
        var music = Clip("other", 5f);
        _source.PlayOneShot(music);
        for (int i = 0; i < 5; i++) _source.PlayOneShot(hit);
        Host.Step(1);

        Assert.Equal(5, _recorder.Count(AudioEventKind.OneShot, "hit"));
        Assert.Equal(3, _recorder.Count(AudioEventKind.Stop, "hit"));
        Assert.Equal(0, _recorder.Count(AudioEventKind.Stop, "other"));
        Assert.Equal(2, _recorder.PeakVoices("hit"));
        Assert.Equal(3, _recorder.LiveVoiceCount);
    }

    [Fact]
    public void A_quiet_backend_sounds_new_clips_and_a_full_voice_pool_without_allocating()
    {
        var quiet = SilentAudioBackend.Quiet();
        Audio.Backend = quiet;
        var first = Clip("first", 5f);
        // One play and stop before the measurement keeps first-use allocations out of the count.
        _source.PlayOneShot(first);
        _source.Stop();
        // A game's worth of clips, each sounding for the first time, more of them at once than the pool holds.
        var clips = new AudioClip[40];
        for (int i = 0; i < clips.Length; i++) clips[i] = Clip("clip" + i, 5f);

        // Counts bytes allocated by this thread only. The clips are built before this point,
        // because synthesizing them allocates.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < clips.Length; i++) _source.PlayOneShot(clips[i]);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(Audio.DefaultOneShotVoiceLimit, quiet.LiveVoiceCount);
        Assert.Equal(1, quiet.PeakVoices("clip39"));
    }

    [Fact]
    public void A_full_voice_pool_steals_the_oldest_one_shot()
    {
        // The limit spans both sources: a, b and c fill it, d cuts a, and e cuts b. The Stop is
        // recorded before the new OneShot, and _source ends up with c and e while other holds d.
        Audio.OneShotVoiceLimit = 3;
        var other = new GameObject("other").AddComponent<AudioSource>();
        _source.PlayOneShot(Clip("a", 5f));
        other.PlayOneShot(Clip("b", 5f));
        Host.Step(1);
        _source.PlayOneShot(Clip("c", 5f));
        other.PlayOneShot(Clip("d", 5f));
        _source.PlayOneShot(Clip("e", 5f));

        var trace = _recorder.Events.Select(e => $"{e.Kind}:{e.ClipName}");
        Assert.Equal(new[] { "OneShot:a", "OneShot:b", "OneShot:c", "Stop:a", "OneShot:d", "Stop:b", "OneShot:e" }, trace);
        Assert.Equal(2, _source.OneShotCount);
        Assert.Equal(1, other.OneShotCount);
        Assert.Equal(3, _recorder.LiveVoiceCount);
    }

    /// <summary>
    /// Half a second is 30 frames at pitch 1. The count is divided by the size of the pitch, so -2
    /// ends after 15 frames just as 2 does.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    [InlineData(-2f, 15)]
    [InlineData(0.5f, 60)]
    public void The_main_clip_stops_playing_after_its_length_over_the_pitch(float pitch, int framesToEnd)
    {
        _source.clip = Clip("jingle", 0.5f);
        _source.Pitch = pitch;
        _source.Play();

        // Checking two frames before the expected end and two after it leaves room for rounding to
        // whole frames.
        Host.Step(framesToEnd - 2);
        Assert.True(_source.IsPlaying);
        Host.Step(4);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _recorder.LiveVoiceCount);           // let go, not cut
        Assert.Equal(0, _recorder.Count(AudioEventKind.Stop));
    }

    [Fact]
    public void One_shots_end_by_the_clock_too()
    {
        _source.PlayOneShot(Clip("short", 0.1f));
        _source.PlayOneShot(Clip("long", 0.5f));
        // 10 frames are about 0.17 s, past the 0.1 s clip; 35 in all are about 0.58 s, past the
        // 0.5 s one.
        Host.Step(10);
        Assert.Equal(1, _source.OneShotCount);
        Host.Step(25);
        Assert.Equal(0, _source.OneShotCount);
        Assert.Equal(0, _recorder.LiveVoiceCount);
    }

    [Fact]
    public void A_loop_keeps_playing_and_finishes_its_pass_when_looping_is_switched_off()
    {
        _source.clip = Clip("loop", 0.5f);
        _source.loop = true;
        _source.Play();
        Host.Step(72);                 // 1.2 s: 0.2 s into the third pass
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.2f, _source.PlaybackTime, 2);

        _source.loop = false;
        Host.Step(16);                 // 0.47 s into the pass
        Assert.True(_source.IsPlaying);
        // Four more frames bring the pass to about 0.53 s, beyond the clip's 0.5 s.
        Host.Step(4);
        Assert.False(_source.IsPlaying);
        Assert.False(_recorder.Last(AudioEventKind.Change)!.Value.Loop);
    }

    [Fact]
    public void Pause_holds_the_clip_and_unpause_goes_on_from_there()
    {
        _source.clip = Clip("voice", 0.5f);
        _source.Play();
        Host.Step(15);
        _source.Pause();
        // These two seconds are longer than the clip, so it would be over if paused time counted.
        Host.Step(120);
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsPaused);

        _source.UnPause();
        // 15 frames before the pause and 13 after make 28 of 30; the next four pass the end.
        // Running out is not recorded as a Stop.
        Host.Step(13);
        Assert.True(_source.IsPlaying);
        Host.Step(4);
        Assert.False(_source.IsPlaying);
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.Resume }, _recorder.Events.Select(e => e.Kind));
    }

    [Fact]
    public void Stop_cuts_the_clip_and_the_one_shots_and_play_restarts()
    {
        _source.clip = Clip("track", 3f);
        _source.Play();
        _source.PlayOneShot(Clip("hit", 3f));
        // Playing again cuts the running main clip first but leaves the one-shot alone. Stop then
        // ends both, the main clip first.
        _source.Play();
        _source.Stop();

        Assert.Equal(new[] { "Play:track", "OneShot:hit", "Stop:track", "Play:track", "Stop:track", "Stop:hit" },
            _recorder.Events.Select(e => $"{e.Kind}:{e.ClipName}"));
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _source.OneShotCount);
    }

    [Fact]
    public void Changes_of_volume_and_mute_reach_the_playing_voices_at_the_end_of_the_frame()
    {
        _source.clip = Clip("track", 3f);
        _source.Play();
        _source.PlayOneShot(Clip("hit", 3f), 0.5f);
        // Both settings travel in one Change per voice when the frame ends. A one-shot keeps its
        // own scale, so hit gets 0.5 * 0.8 = 0.4.
        _source.mute = true;
        _source.volume = 0.8f;
        Assert.Equal(0, _recorder.Count(AudioEventKind.Change));
        Host.Step(1);

        var changes = _recorder.Events.Where(e => e.Kind == AudioEventKind.Change).Select(e => (e.ClipName, e.Volume, e.Mute));
        Assert.Equal(new[] { ("track", 0.8f, true), ("hit", 0.4f, true) }, changes);
        // A frame in which nothing changed sends nothing more.
        Host.Step(1);
        Assert.Equal(2, _recorder.Count(AudioEventKind.Change));
    }

    [Fact]
    public void Play_on_awake_plays_when_enabled_and_disabling_stops()
    {
        var go = new GameObject("music");
        // The object is inactive while the component is added, so that clip and playOnAwake are
        // set before it is first enabled.
        go.SetActive(false);
        var music = go.AddComponent<AudioSource>();
        music.clip = Clip("theme", 10f);
        music.playOnAwake = true;
        Assert.Equal(0, _recorder.Count(AudioEventKind.Play));

        go.SetActive(true);
        Assert.True(music.IsPlaying);
        music.Enabled = false;
        Assert.False(music.IsPlaying);
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.Stop }, _recorder.Events.Select(e => e.Kind));
    }

    [Fact]
    public void Nothing_is_played_without_a_clip_or_while_disabled()
    {
        _source.Play();
        _source.PlayOneShot(null);
        _source.clip = Clip("x", 1f);
        _source.Enabled = false;
        _source.Play();
        _source.PlayOneShot(_source.clip);
        Assert.Empty(_recorder.Events);
    }

    [Fact]
    public void Copies_keep_designer_settings_and_share_the_clip()
    {
        _source.clip = Clip("shared", 1f);
        _source.Pitch = 2f;
        _source.loop = true;
        // The source is playing when it is copied: settings carry over to the copy, but playback
        // does not.
        _source.Play();
        var copy = EngineObject.Instantiate(_source.GameObject).GetComponent<AudioSource>()!;

        Assert.Same(_source.clip, copy.clip);
        Assert.Equal((2f, true), (copy.Pitch, copy.loop));
        Assert.False(copy.IsPlaying);
    }
}
