namespace TapeRunner.Engine;

public enum AudioEventKind { Play, OneShot, Stop, Pause, Resume, Change }

/// <summary>One call the engine made to the audio backend. Time is the world's unscaled time in seconds.</summary>
public readonly record struct AudioEvent(
    AudioEventKind Kind, int Voice, string ClipName, float Volume, float Pitch, bool Mute, bool Loop, double Time);

/// <summary>
/// Makes no sound and records every play, one-shot, stop, pause, resume and change: for tests,
/// headless runs and machines without a sound device. The oldest records are dropped past <see cref="RecordLimit"/>.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    // Room for every voice the one-shot pool and the playing sources can hold, and for every clip a game has:
    // the first sound of a clip in play must not grow a table.
    private const int ExpectedVoices = 64, ExpectedClips = 64;

    private readonly List<AudioEvent> _events = new();
    private readonly Dictionary<int, AudioEvent> _voices = new(ExpectedVoices);

    public bool IsAudible => false;

    /// <summary>
    /// One that keeps no records: what a run without a sound device plays into, so its sounds cost no memory
    /// (a recording one grows its record list with every sound until its limit).
    /// </summary>
    public static SilentAudioBackend Quiet() => new() { RecordLimit = 0 };

    public int RecordLimit { get; set; } = 10_000;

    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Voices started and neither stopped nor played out.</summary>
    public int LiveVoiceCount => _voices.Count;

    private readonly Dictionary<string, (int Live, int Peak)> _perClip = new(ExpectedClips, StringComparer.Ordinal);

    /// <summary>The most voices of <paramref name="clipName"/> that sounded at once so far.</summary>
    public int PeakVoices(string clipName) => _perClip.TryGetValue(clipName, out var c) ? c.Peak : 0;

    /// <summary>The clips started so far, each once.</summary>
    public IEnumerable<string> ClipsStarted => _perClip.Keys;

    private void Began(string clip)
    {
        _perClip.TryGetValue(clip, out var c);
        c.Live++;
        if (c.Live > c.Peak) c.Peak = c.Live;
        _perClip[clip] = c;
    }

    private void Ended(string clip)
    {
        if (_perClip.TryGetValue(clip, out var c) && c.Live > 0) _perClip[clip] = (c.Live - 1, c.Peak);
    }

    public void Clear() => _events.Clear();

    public int Count(AudioEventKind kind, string? clipName = null)
    {
        int n = 0;
        for (int i = 0; i < _events.Count; i++)
            if (_events[i].Kind == kind && (clipName is null || _events[i].ClipName == clipName)) n++;
        return n;
    }

    /// <summary>The last record of <paramref name="kind"/>, or null.</summary>
    public AudioEvent? Last(AudioEventKind kind)
    {
        for (int i = _events.Count - 1; i >= 0; i--)
            if (_events[i].Kind == kind) return _events[i];
        return null;
    }

    public void Start(in AudioVoiceStart voice)
    {
        var e = new AudioEvent(voice.OneShot ? AudioEventKind.OneShot : AudioEventKind.Play, voice.Voice, voice.Clip.Name,
            voice.Volume, voice.Pitch, voice.Mute, voice.Loop, Now);
        _voices[voice.Voice] = e;
        Began(e.ClipName);
        Record(e);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Ended(v.ClipName);
        Record(v with { Kind = AudioEventKind.Stop, Time = Now });
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) Record(v with { Kind = AudioEventKind.Pause, Time = Now });
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) Record(v with { Kind = AudioEventKind.Resume, Time = Now });
    }

    public void SetParameters(int voice, float volume, float pitch, bool mute, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v = v with { Volume = volume, Pitch = pitch, Mute = mute, Loop = loop };
        _voices[voice] = v;
        Record(v with { Kind = AudioEventKind.Change, Time = Now });
    }

    public void Release(int voice)
    {
        if (_voices.Remove(voice, out var v)) Ended(v.ClipName);
    }

    public void Update() { }

    private static double Now => World.Current?.Clock.RealTimeAsDouble ?? 0.0;

    private void Record(in AudioEvent e)
    {
        // A limit of 0 or less keeps no records (the voice counts still run).
        if (RecordLimit <= 0) return;
        if (_events.Count >= RecordLimit) _events.RemoveRange(0, Math.Min(_events.Count, Math.Max(1, _events.Count - RecordLimit / 2)));
        _events.Add(e);
    }
}
