namespace TapeRunner.Engine;

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, optionally looping) and any number of overlapping
/// one-shots from the world's capped voice pool. Whether it is playing is kept on the world's unscaled
/// clock, so headless runs see clips end after length / |pitch| seconds. A clip assigned while
/// playing is heard from the next <see cref="Play"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public const float MinPitch = -3f;
    public const float MaxPitch = 3f;

    public AudioClip? clip;
    /// <summary>0..1.</summary>
    public float volume = 1f;
    public bool loop;
    public bool mute;
    /// <summary>Play the clip whenever the source becomes enabled.</summary>
    public bool playOnAwake;
    [SerializeField] private float pitch = 1f;

    private AudioSystem? _system;
    private int _voice;
    private IAudioBackend? _backend;
    private AudioClip? _playingClip;
    private VoiceClock _clock;
    private bool _sentLoop;
    private bool _sentMute;
    private float _sentVolume;
    internal int _playingIndex = -1;

    /// <summary>Playback speed; clamped to −3..3 (negative plays at the same speed: the time it takes counts).</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            if (p == pitch) return;
            pitch = p;
            if (_voice == 0) return;
            double now = Now;
            if (CheckEnded(now)) return;
            _clock.SetPitch(now, p);
            SendParameters();
        }
    }

    /// <summary>The main clip is playing (not paused, not played out). One-shots do not count.</summary>
    public bool IsPlaying => _voice != 0 && !_clock.IsPaused && !CheckEnded(Now);

    public bool IsPaused => _voice != 0 && _clock.IsPaused;

    /// <summary>Seconds into the playing main clip (within the current pass of a loop); 0 when stopped.</summary>
    public float PlaybackTime
    {
        get
        {
            if (_voice == 0 || CheckEnded(Now)) return 0f;
            double position = _clock.PositionAt(Now);
            double length = _playingClip!.LengthAsDouble;
            return (float)(length > 0 ? position % length : 0);
        }
    }

    /// <summary>One-shots of this source still sounding.</summary>
    public int OneShotCount => _system?.CountOneShotsOf(this) ?? 0;

    internal float EffectiveVolume => Math.Clamp(volume, 0f, 1f);

    /// <summary>Starts the clip from the beginning, cutting a main clip already playing.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (clip is null)
        {
            Log.Warning($"The audio source on '{Name}' has no clip to play.");
            return;
        }
        if (_voice != 0) CutMain();
        var system = _system = World.Require().System<AudioSystem>();

        double now = Now;
        _voice = system.NextVoice();
        _backend = Audio.Backend;
        _playingClip = clip;
        _clock = new VoiceClock(now, pitch);
        _sentLoop = loop;
        _sentMute = mute;
        _sentVolume = EffectiveVolume;
        system.AddPlaying(this);
        _backend.Start(new AudioVoiceStart
        {
            Voice = _voice, Clip = clip, Volume = _sentVolume, Pitch = pitch, Mute = mute, Loop = loop, OneShot = false, SourceName = Name,
        });
    }

    /// <summary>Plays <paramref name="oneShot"/> over whatever is playing, at this source's pitch and volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (oneShot is null)
        {
            Log.Warning($"PlayOneShot on '{Name}' was given no clip.");
            return;
        }
        _system = World.Require().System<AudioSystem>();
        _system.PlayOneShot(this, oneShot, volumeScale);
    }

    /// <summary>Stops the main clip and this source's one-shots.</summary>
    public void Stop()
    {
        if (_voice != 0) CutMain();
        _system?.StopOneShotsOf(this);
    }

    /// <summary>Holds the main clip and this source's one-shots where they are.</summary>
    public void Pause()
    {
        double now = Now;
        if (_voice != 0 && !_clock.IsPaused && !CheckEnded(now))
        {
            _clock.Pause(now);
            _backend!.Pause(_voice);
        }
        _system?.PauseOneShotsOf(this, now, pause: true);
    }

    public void UnPause()
    {
        double now = Now;
        if (_voice != 0 && _clock.IsPaused)
        {
            _clock.Resume(now);
            _backend!.Resume(_voice);
        }
        _system?.PauseOneShotsOf(this, now, pause: false);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Once per frame from the audio system: ends a played-out clip, passes on designer changes.</summary>
    internal void Tick(double now)
    {
        if (_voice == 0 || CheckEnded(now)) return;
        if (EffectiveVolume != _sentVolume || mute != _sentMute) SendParameters();
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"{what} on '{Name}' ignored: the audio source is disabled or inactive.");
        return false;
    }

    /// <summary>True (and the voice let go) when the main clip has played out.</summary>
    private bool CheckEnded(double now)
    {
        if (_voice == 0) return true;
        if (loop != _sentLoop)
        {
            if (!loop) _clock.WrapInto(now, _playingClip!.LengthAsDouble);
            SendParameters();
        }
        if (_sentLoop || _clock.IsPaused || _clock.PositionAt(now) < _playingClip!.LengthAsDouble) return false;
        _backend!.Release(_voice);
        ClearMain();
        return true;
    }

    private void SendParameters()
    {
        _sentLoop = loop;
        _sentMute = mute;
        _sentVolume = EffectiveVolume;
        _backend!.SetParameters(_voice, _sentVolume, pitch, mute, loop);
    }

    private void CutMain()
    {
        _backend!.Stop(_voice);
        ClearMain();
    }

    private void ClearMain()
    {
        _voice = 0;
        _backend = null;
        _playingClip = null;
        _system?.RemovePlaying(this);
    }

    private static double Now => World.Current?.Clock.RealTimeAsDouble ?? 0.0;
}
