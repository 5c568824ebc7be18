/*
 * Tracks two kinds of playback for a world. Sources register here when their main clip starts and
 * keep their own clock, while one-shots live wholly in the array below, each with its own clock
 * and the last values sent. Both draw voice numbers from one counter. A one-shot goes in at the
 * end of the array and leaves by being stolen, stopped with its source or found played out. Each
 * one-shot keeps the backend that started it, so later calls about its voice go there even if the
 * current backend has changed.
 */
namespace TapeRunner.Engine;

/// <summary>
/// The world's audio bookkeeping: the sources whose main clip is playing and the shared one-shot voice
/// pool (capped by <see cref="Audio.OneShotVoiceLimit"/>, oldest stolen first). At the end of every
/// frame it lets played-out voices go, passes volume and mute changes on, and updates the backend.
/// </summary>
internal sealed class AudioSystem : WorldSystem
{
    private struct OneShot
    {
        public int Voice;
        public AudioSource Source;
        public AudioClip Clip;
        public IAudioBackend Backend;
        public float Scale;
        /// <summary>
        /// Taken from the source at the start; later pitch changes on the source do not reach this
        /// one-shot.
        /// </summary>
        public float Pitch;
        public float SentVolume;
        public bool SentMute;
        public VoiceClock Clock;
    }

    private readonly List<AudioSource> _playing = new();
    // Ordered by start: index 0 is the oldest.
    private OneShot[] _shots = new OneShot[Audio.DefaultOneShotVoiceLimit];
    private int _shotCount;
    private int _lastVoice;

    public int PlayingCount => _playing.Count;
    public int OneShotCount => _shotCount;

    /// <summary>
    /// The first number given is 1, because AudioSource reads voice 0 as not playing.
    /// </summary>
    public int NextVoice() => ++_lastVoice;

    public void AddPlaying(AudioSource source)
    {
        if (source._playingIndex >= 0) return;
        source._playingIndex = _playing.Count;
        _playing.Add(source);
    }

    public void RemovePlaying(AudioSource source)
    {
        int i = source._playingIndex;
        // Does nothing for a source that is not listed here: its index is -1, or the slot holds
        // another source.
        if (i < 0 || i >= _playing.Count || !ReferenceEquals(_playing[i], source)) return;
        int last = _playing.Count - 1;
        if (i != last)
        {
            _playing[i] = _playing[last];
            // With A, B, C listed, removing A puts C in slot 0. C must learn its new index, or its
            // own removal would fail the check above and leave it listed.
            _playing[i]._playingIndex = i;
        }
        _playing.RemoveAt(last);
        source._playingIndex = -1;
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        double now = Now;
        // Played-out voices go first so that they do not count against either limit and cause a
        // sounding one to be cut.
        ReleaseEnded(now);
        if (clip.MaxVoices > 0)
        {
            int same = 0, oldest = -1;
            for (int i = 0; i < _shotCount; i++)
                if (ReferenceEquals(_shots[i].Clip, clip))
                {
                    // The array is in start order, so the first match is the oldest.
                    if (oldest < 0) oldest = i;
                    same++;
                }
            // With MaxVoices 3 and three sounding, one is cut and two remain, leaving room for the
            // new one.
            while (same >= clip.MaxVoices && oldest >= 0)
            {
                _shots[oldest].Backend.Stop(_shots[oldest].Voice);
                RemoveShotAt(oldest);
                same--;
                oldest = -1;
                for (int i = 0; i < _shotCount; i++)
                    if (ReferenceEquals(_shots[i].Clip, clip)) { oldest = i; break; }
            }
        }
        int limit = Audio.OneShotVoiceLimit;
        while (_shotCount >= limit)
        {
            _shots[0].Backend.Stop(_shots[0].Voice);
            RemoveShotAt(0);
        }
        // The array only grows. This must precede taking the ref below, which would otherwise
        // point into the replaced array.
        if (_shots.Length < limit) Array.Resize(ref _shots, limit);

        // There is no upper bound here because VolumeOf clamps the product: volume 0.8 at scale
        // 1.5 gives 1.
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        float pitch = source.Pitch;
        var backend = Audio.Backend;
        ref var shot = ref _shots[_shotCount++];
        shot = new OneShot
        {
            Voice = NextVoice(), Source = source, Clip = clip, Backend = backend, Scale = scale, Pitch = pitch,
            SentVolume = VolumeOf(source, scale), SentMute = source.mute, Clock = new VoiceClock(now, pitch),
        };
        backend.Start(new AudioVoiceStart
        {
            Voice = shot.Voice, Clip = clip, Volume = shot.SentVolume, Pitch = pitch, Mute = shot.SentMute, Loop = false,
            OneShot = true, SourceName = source.Name,
        });
    }

    public int CountOneShotsOf(AudioSource source)
    {
        ReleaseEnded(Now);
        int n = 0;
        for (int i = 0; i < _shotCount; i++)
            if (ReferenceEquals(_shots[i].Source, source)) n++;
        return n;
    }

    public void StopOneShotsOf(AudioSource source)
    {
        // Runs backwards because removal shifts later entries down, and those have been visited
        // already.
        for (int i = _shotCount - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_shots[i].Source, source)) continue;
            _shots[i].Backend.Stop(_shots[i].Voice);
            RemoveShotAt(i);
        }
    }

    public void PauseOneShotsOf(AudioSource source, double now, bool pause)
    {
        for (int i = 0; i < _shotCount; i++)
        {
            ref var shot = ref _shots[i];
            if (!ReferenceEquals(shot.Source, source) || shot.Clock.IsPaused == pause) continue;
            if (pause)
            {
                // A played-out one-shot is left unpaused, since ReleaseEnded skips paused ones and
                // it would keep its slot until resumed.
                if (shot.Clock.PositionAt(now) >= shot.Clip.LengthAsDouble) continue;
                shot.Clock.Pause(now);
                shot.Backend.Pause(shot.Voice);
            }
            else
            {
                shot.Clock.Resume(now);
                shot.Backend.Resume(shot.Voice);
            }
        }
    }

    protected internal override void EndOfFrame()
    {
        double now = Now;
        // Backwards: a source that finishes swaps the last one into its place.
        for (int i = _playing.Count - 1; i >= 0; i--) _playing[i].Tick(now);

        // Comes before the loop so that no parameters go to a voice that has already played out.
        ReleaseEnded(now);
        for (int i = 0; i < _shotCount; i++)
        {
            ref var shot = ref _shots[i];
            float v = VolumeOf(shot.Source, shot.Scale);
            bool mute = shot.Source.mute;
            if (v == shot.SentVolume && mute == shot.SentMute) continue;
            shot.SentVolume = v;
            shot.SentMute = mute;
            shot.Backend.SetParameters(shot.Voice, v, shot.Pitch, mute, false);
        }
        Audio.Backend.Update();
    }

    private void ReleaseEnded(double now)
    {
        for (int i = _shotCount - 1; i >= 0; i--)
        {
            ref var shot = ref _shots[i];
            if (shot.Clock.IsPaused || shot.Clock.PositionAt(now) < shot.Clip.LengthAsDouble) continue;
            shot.Backend.Release(shot.Voice);
            RemoveShotAt(i);
        }
    }

    private void RemoveShotAt(int index)
    {
        int after = _shotCount - index - 1;
        if (after > 0) Array.Copy(_shots, index + 1, _shots, index, after);
        // Clears the vacated slot so the array does not keep the source and clip alive.
        _shots[--_shotCount] = default;
    }

    private static float VolumeOf(AudioSource source, float scale) => Math.Clamp(source.EffectiveVolume * scale, 0f, 1f);

    private double Now => World.Clock.RealTimeAsDouble;
}
