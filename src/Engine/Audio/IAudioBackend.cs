namespace TapeRunner.Engine;

/// <summary>What a backend needs to start one voice. Volume is the effective 0..1 level before muting.</summary>
public readonly struct AudioVoiceStart
{
    public int Voice { get; init; }
    public AudioClip Clip { get; init; }
    public float Volume { get; init; }
    public float Pitch { get; init; }
    public bool Mute { get; init; }
    public bool Loop { get; init; }
    public bool OneShot { get; init; }
    /// <summary>Name of the playing source's object, for logs.</summary>
    public string SourceName { get; init; }
}

/// <summary>
/// Plays voices for the engine. The engine owns the voice numbers and the timing (when a voice has
/// finished, what is playing); a backend only makes the sound. Calls come from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when nothing can be heard (no device, or a recorder).</summary>
    bool IsAudible { get; }

    void Start(in AudioVoiceStart voice);

    /// <summary>Cuts a voice short (stop, steal). Unknown voices are ignored.</summary>
    void Stop(int voice);

    void Pause(int voice);
    void Resume(int voice);

    /// <summary>Volume, pitch, mute or loop of a playing voice changed.</summary>
    void SetParameters(int voice, float volume, float pitch, bool mute, bool loop);

    /// <summary>The engine's clock says the voice has played out; forget it without cutting it.</summary>
    void Release(int voice);

    /// <summary>Once per frame, after the frame's audio calls.</summary>
    void Update();
}

/// <summary>Process-wide audio settings.</summary>
public static class Audio
{
    // Per thread: the game plays on one, parallel tests each on their own.
    [ThreadStatic] private static IAudioBackend? _backendOfThread;
    [ThreadStatic] private static int _voiceLimitOfThread;
    private static IAudioBackend _backend
    {
        get => _backendOfThread ??= SilentAudioBackend.Quiet();
        set => _backendOfThread = value;
    }
    private static int _oneShotVoiceLimit
    {
        get => _voiceLimitOfThread == 0 ? DefaultOneShotVoiceLimit : _voiceLimitOfThread;
        set => _voiceLimitOfThread = value;
    }

    public const int DefaultOneShotVoiceLimit = 16;

    /// <summary>Where sound goes; a recording silent backend unless the host sets a real one. Null restores a fresh silent one.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? SilentAudioBackend.Quiet();
    }

    /// <summary>The backend as a recorder, when it is one (headless runs and machines without sound).</summary>
    public static SilentAudioBackend? Recorder => _backend as SilentAudioBackend;

    /// <summary>How many one-shots may sound at once in a world; the oldest is stolen beyond that.</summary>
    public static int OneShotVoiceLimit
    {
        get => _oneShotVoiceLimit;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "At least one voice is needed.");
            _oneShotVoiceLimit = value;
        }
    }
}
