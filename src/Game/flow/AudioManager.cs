using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// Owns the game's five audio sources: plain effects, pitched effects, UI sounds, the soundtrack and one
/// looping continuous sound. Effects can be muted as a whole (<see cref="DisableAudio"/>) apart from the music.
/// </summary>
public sealed class AudioManager : ManagerBase
{
    /// <summary>Added to the pitch each time the same clip is played again on the pitched source.</summary>
    public const float PitchStep = 0.05f;

    public AudioSource? sfxAudioSource;
    public AudioSource? sfxAudioSourceWithPitch;
    public AudioSource? soundTrackAudioSource;
    public AudioSource? uiAudioSource;
    public AudioSource? continuousAudioSourceSample;

    [SerializeField] private SfxData? criticalHitSfx;
    [SerializeField] private SfxData? basicHitSfx;
    [SerializeField] private SfxData? obstacleHitSfx;
    [SerializeField] private SfxData? obstacleBulletHitSfx;
    [SerializeField] private SfxData? upgradeSfx;
    [SerializeField] private SfxData? shakeSfx;

    public DesignerEvent OnSfxAudioClipStarted = new();
    public DesignerEvent OnSfxAudioClipWithPitchStarted = new();
    public DesignerEvent OnSoundTrackAudioClipStarted = new();
    public DesignerEvent OnContinuousAudioClipStarted = new();
    public DesignerEvent OnUIAudioClipStarted = new();

    private bool _disableAudio;
    private bool _disableMusic;
    private string? _pitchKey;
    private float _pitchValue = 1f;

    public SfxData? CriticalHitSfx { get => criticalHitSfx; set => criticalHitSfx = value; }
    public SfxData? BasicHitSfx { get => basicHitSfx; set => basicHitSfx = value; }
    public SfxData? ObstacleHitSfx { get => obstacleHitSfx; set => obstacleHitSfx = value; }
    public SfxData? ObstacleBulletHitSfx { get => obstacleBulletHitSfx; set => obstacleBulletHitSfx = value; }
    public SfxData? UpgradeSfx { get => upgradeSfx; set => upgradeSfx = value; }
    public SfxData? ShakeSfx { get => shakeSfx; set => shakeSfx = value; }

    /// <summary>Name of the clip the rising pitch belongs to; unset after <see cref="ResetPitch"/>.</summary>
    public string? PitchKey
    {
        get => _pitchKey;
        set => _pitchKey = value;
    }

    /// <summary>Pitch of the next pitched effect. Not capped here: the source holds it to its own range.</summary>
    public float PitchValue
    {
        get => _pitchValue;
        set => _pitchValue = value;
    }

    /// <summary>Mutes every effect (not the music). Turning it off resumes the continuous sound, if one is set.</summary>
    public bool DisableAudio
    {
        get => _disableAudio;
        set
        {
            _disableAudio = value;
            if (!value)
            {
                PlayContinuousSound();
                return;
            }
            Stop(uiAudioSource);
            Stop(sfxAudioSource);
            Stop(sfxAudioSourceWithPitch);
            StopContinuousSound(false);
        }
    }

    /// <summary>Stops the soundtrack; turning it off again plays the soundtrack's clip.</summary>
    public bool DisableMusic
    {
        get => _disableMusic;
        set
        {
            _disableMusic = value;
            if (value) StopSoundtrackAudio(false);
            else PlaySoundTrackAudio();
        }
    }

    public override void Construct() => MakeSingleton<AudioManager>();

    protected override void OnDisable()
    {
        OnSfxAudioClipStarted.RemoveAllListeners();
        OnSfxAudioClipWithPitchStarted.RemoveAllListeners();
        OnSoundTrackAudioClipStarted.RemoveAllListeners();
        OnContinuousAudioClipStarted.RemoveAllListeners();
        OnUIAudioClipStarted.RemoveAllListeners();
    }

    /// <summary>A one-shot on the effect source at pitch 1, over the ones still sounding.</summary>
    public void PlaySfxAudio(AudioClip? clip)
    {
        if (_disableAudio || clip is null || !sfxAudioSource.IsAlive()) return;
        OnSfxAudioClipStarted.Invoke();
        sfxAudioSource.Pitch = 1f;
        sfxAudioSource.PlayOneShot(clip);
    }

    /// <summary>
    /// A one-shot whose pitch rises by <see cref="PitchStep"/> each time the same clip comes again (1, 1.05, 1.1 …);
    /// another clip starts again at 1.
    /// </summary>
    public void PlaySfxAudioWithPitch(AudioClip? clip)
    {
        if (_disableAudio || clip is null || !sfxAudioSourceWithPitch.IsAlive()) return;
        OnSfxAudioClipWithPitchStarted.Invoke();
        if (string.IsNullOrWhiteSpace(_pitchKey)) _pitchKey = clip.Name;
        if (!string.Equals(_pitchKey, clip.Name, StringComparison.Ordinal)) _pitchValue = 1f;
        _pitchKey = clip.Name;
        sfxAudioSourceWithPitch.Pitch = _pitchValue;
        sfxAudioSourceWithPitch.PlayOneShot(clip);
        _pitchValue += PitchStep;
    }

    public void PlayUIAudio(AudioClip? clip)
    {
        if (_disableAudio || clip is null || !uiAudioSource.IsAlive()) return;
        OnUIAudioClipStarted.Invoke();
        uiAudioSource.PlayOneShot(clip);
    }

    /// <summary>Makes <paramref name="clip"/> the soundtrack and plays it unless the music is off.</summary>
    public void PlaySoundTrackAudio(AudioClip? clip)
    {
        if (!soundTrackAudioSource.IsAlive()) return;
        if (soundTrackAudioSource.IsPlaying) soundTrackAudioSource.Stop();
        soundTrackAudioSource.clip = clip;
        PlaySoundTrackAudio();
    }

    public void PlaySoundTrackAudio()
    {
        if (_disableMusic || !soundTrackAudioSource.IsAlive() || soundTrackAudioSource.clip is null) return;
        if (soundTrackAudioSource.IsPlaying) return;
        OnSoundTrackAudioClipStarted.Invoke();
        soundTrackAudioSource.Play();
    }

    public void StopSoundtrackAudio(bool killClip)
    {
        if (!soundTrackAudioSource.IsAlive()) return;
        if (soundTrackAudioSource.IsPlaying) soundTrackAudioSource.Stop();
        if (killClip) soundTrackAudioSource.clip = null;
    }

    /// <summary>Makes <paramref name="clip"/> the looping continuous sound and starts it unless effects are off.</summary>
    public void PlayContinuousSound(AudioClip? clip)
    {
        var source = continuousAudioSourceSample;
        if (!source.IsAlive()) return;
        source.clip = clip;
        source.mute = true;
        source.loop = true;
        if (source.IsPlaying) source.Stop();
        if (!_disableAudio) PlayContinuousSound();
    }

    /// <summary>Keeps the continuous sound going: starts it when it is not playing and unmutes it.</summary>
    public void PlayContinuousSound()
    {
        var source = continuousAudioSourceSample;
        if (_disableAudio || !source.IsAlive() || source.clip is null) return;
        if (!source.IsPlaying)
        {
            OnContinuousAudioClipStarted.Invoke();
            source.Play();
        }
        source.mute = false;
    }

    public void StopContinuousSound(bool killClip)
    {
        var source = continuousAudioSourceSample;
        if (!source.IsAlive()) return;
        if (source.IsPlaying) source.Stop();
        source.mute = true;
        if (killClip) source.clip = null;
    }

    public void StopAllAudioSources()
    {
        Stop(sfxAudioSource);
        Stop(sfxAudioSourceWithPitch);
        Stop(uiAudioSource);
        Stop(soundTrackAudioSource);
        if (continuousAudioSourceSample.IsAlive())
        {
            continuousAudioSourceSample.mute = true;
            continuousAudioSourceSample.Stop();
        }
    }

    /// <summary>The next pitched effect starts again at pitch 1 (after every level load).</summary>
    public void ResetPitch()
    {
        _pitchKey = null;
        _pitchValue = 1f;
    }

    private static void Stop(AudioSource? source)
    {
        if (source.IsAlive()) source.Stop();
    }
}
