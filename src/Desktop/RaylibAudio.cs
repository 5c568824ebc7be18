using System.Diagnostics.CodeAnalysis;
using Raylib_cs;
using TapeRunner.Engine;

namespace TapeRunner.Desktop;

/// <summary>
/// Plays the engine's voices through raylib. Each clip becomes one raylib sound (16-bit mono) that is
/// never played itself; voices play aliases of it, so one clip can overlap itself up to
/// <see cref="AliasesPerClip"/> times (the oldest alias is taken over beyond that). Loops are replayed
/// when they run out. Without a sound device <see cref="TryCreate"/> fails and the host keeps the silent backend.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class ClipSounds
    {
        public Sound Base;
        public bool Valid;
        public readonly List<Sound> Aliases = new();
        public readonly List<int> Owners = new();       // voice per alias, 0 when free
        public readonly List<long> Started = new();     // start order per alias, for taking over the oldest
    }

    private struct Voice
    {
        public ClipSounds Clip;
        public int Alias;
        public bool Loop;
        public bool Paused;
    }

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private long _starts;
    private bool _disposed;

    private RaylibAudioBackend() { }

    public bool IsAudible => !_disposed;

    public int AliasesPerClip { get; init; } = 8;

    /// <summary>Opens the default sound device; false (with the reason) when there is none.</summary>
    public static bool TryCreate([NotNullWhen(true)] out RaylibAudioBackend? backend, out string problem)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            backend = null;
            problem = "no audio device";
            return false;
        }
        backend = new RaylibAudioBackend();
        problem = "";
        return true;
    }

    /// <summary>The raylib backend, or a silent recorder (with a warning) when no device can be opened.</summary>
    public static IAudioBackend CreateOrSilent()
    {
        if (TryCreate(out var backend, out var problem)) return backend;
        Log.Warning($"Audio: {problem}; playing silently.");
        return SilentAudioBackend.Quiet();
    }

    public void Start(in AudioVoiceStart voice)
    {
        if (_disposed) return;
        var sounds = SoundsFor(voice.Clip);
        if (!sounds.Valid) return;
        int alias = TakeAlias(sounds, voice.Voice);
        var sound = sounds.Aliases[alias];
        Apply(sound, voice.Volume, voice.Pitch, voice.Mute);
        Raylib.PlaySound(sound);
        _voices[voice.Voice] = new Voice { Clip = sounds, Alias = alias, Loop = voice.Loop };
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Clip.Aliases[v.Alias]);
        v.Clip.Owners[v.Alias] = 0;
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.PauseSound(v.Clip.Aliases[v.Alias]);
        v.Paused = true;
        _voices[voice] = v;
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.ResumeSound(v.Clip.Aliases[v.Alias]);
        v.Paused = false;
        _voices[voice] = v;
    }

    public void SetParameters(int voice, float volume, float pitch, bool mute, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Apply(v.Clip.Aliases[v.Alias], volume, pitch, mute);
        v.Loop = loop;
        _voices[voice] = v;
    }

    public void Release(int voice)
    {
        // Let the tail sound out; the alias is free for the next voice.
        if (_voices.Remove(voice, out var v)) v.Clip.Owners[v.Alias] = 0;
    }

    public void Update()
    {
        if (_disposed) return;
        foreach (var v in _voices.Values)
        {
            if (!v.Loop || v.Paused) continue;
            var sound = v.Clip.Aliases[v.Alias];
            if (!Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _voices.Clear();
        foreach (var sounds in _clips.Values)
        {
            for (int i = 0; i < sounds.Aliases.Count; i++) Raylib.UnloadSoundAlias(sounds.Aliases[i]);
            if (sounds.Valid) Raylib.UnloadSound(sounds.Base);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private static void Apply(Sound sound, float volume, float pitch, bool mute)
    {
        Raylib.SetSoundVolume(sound, mute ? 0f : Math.Clamp(volume, 0f, 1f));
        // Raylib cannot play backwards and ignores a pitch of 0: play at |pitch|, barely moving near 0.
        Raylib.SetSoundPitch(sound, Math.Max(0.01f, Math.Abs(pitch)));
    }

    private ClipSounds SoundsFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sounds)) return sounds;
        sounds = new ClipSounds();
        if (clip.SampleCount > 0)
        {
            sounds.Base = LoadSound(clip);
            sounds.Valid = Raylib.IsSoundValid(sounds.Base);
            if (!sounds.Valid) Log.Warning($"Audio: raylib could not load clip '{clip.Name}'.");
        }
        _clips.Add(clip, sounds);
        return sounds;
    }

    private static unsafe Sound LoadSound(AudioClip clip)
    {
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            // Raylib copies the samples into its own buffer here, so the array may go afterwards.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames; one channel
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private int TakeAlias(ClipSounds sounds, int voice)
    {
        int chosen = -1;
        for (int i = 0; i < sounds.Aliases.Count; i++)
        {
            if (sounds.Owners[i] != 0) continue;
            if (!Raylib.IsSoundPlaying(sounds.Aliases[i])) { chosen = i; break; }
            if (chosen < 0) chosen = i;   // free but its tail is still sounding
        }
        if (chosen < 0 || (Raylib.IsSoundPlaying(sounds.Aliases[chosen]) && sounds.Aliases.Count < AliasesPerClip))
        {
            if (sounds.Aliases.Count < AliasesPerClip)
            {
                sounds.Aliases.Add(Raylib.LoadSoundAlias(sounds.Base));
                sounds.Owners.Add(0);
                sounds.Started.Add(0);
                chosen = sounds.Aliases.Count - 1;
            }
            else if (chosen < 0)
            {
                chosen = Oldest(sounds);
                _voices.Remove(sounds.Owners[chosen]);
                Raylib.StopSound(sounds.Aliases[chosen]);
            }
        }
        sounds.Owners[chosen] = voice;
        sounds.Started[chosen] = ++_starts;
        return chosen;
    }

    private static int Oldest(ClipSounds sounds)
    {
        int oldest = 0;
        for (int i = 1; i < sounds.Started.Count; i++)
            if (sounds.Started[i] < sounds.Started[oldest]) oldest = i;
        return oldest;
    }
}
