using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// The game's stock sounds, synthesised in code so a build needs no audio files. Clips are made once and
/// shared; every call returns a new <see cref="SfxData"/> that the caller may tune.
/// </summary>
public static class SfxLibrary
{
    public const string ClickName = "ui_click";
    public const string PurchaseName = "purchase";
    public const string WinName = "win";
    public const string FailName = "fail";
    public const string HitName = "hit";
    public const string SoundtrackName = "soundtrack";
    public const string DoorPassName = "door_pass";

    private const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> _click = new(() => AudioClip.Synth(ClickName, new SynthSettings
    {
        Waveform = SynthWaveform.Square, Frequency = 1200f, EndFrequency = 900f, Duration = 0.06f,
        Attack = 0.002f, Decay = 0.02f, Sustain = 0.4f, Release = 0.02f, Volume = 0.35f, SampleRate = SampleRate,
    }));

    private static readonly Lazy<AudioClip> _purchase = new(() => Notes(PurchaseName, SynthWaveform.Triangle, 0.08f, 0.5f,
        [660f, 880f, 1320f]));

    private static readonly Lazy<AudioClip> _win = new(() => Notes(WinName, SynthWaveform.Triangle, 0.14f, 0.55f,
        [523.25f, 659.25f, 783.99f, 1046.5f]));

    private static readonly Lazy<AudioClip> _fail = new(() => AudioClip.Synth(FailName, new SynthSettings
    {
        Waveform = SynthWaveform.Saw, Frequency = 330f, EndFrequency = 110f, Duration = 0.6f,
        Attack = 0.01f, Decay = 0.1f, Sustain = 0.6f, Release = 0.2f, Volume = 0.4f, SampleRate = SampleRate,
    }));

    private static readonly Lazy<AudioClip> _hit = new(() => AudioClip.Synth(HitName, new SynthSettings
    {
        Waveform = SynthWaveform.Sine, Frequency = 520f, EndFrequency = 260f, Noise = 0.25f, Seed = 7, Duration = 0.09f,
        Attack = 0.002f, Decay = 0.03f, Sustain = 0.5f, Release = 0.03f, Volume = 0.5f, SampleRate = SampleRate,
    }));

    // A slow, quiet arpeggio (A minor, then F major) that loops without a seam: every note fades in and out.
    private static readonly Lazy<AudioClip> _soundtrack = new(() => Notes(SoundtrackName, SynthWaveform.Sine, 0.5f, 0.22f,
        [220f, 261.63f, 329.63f, 261.63f, 174.61f, 220f, 261.63f, 220f]));

    // Two quick rising notes: something was gained.
    private static readonly Lazy<AudioClip> _doorPass = new(() => Notes(DoorPassName, SynthWaveform.Square, 0.07f, 0.3f,
        [784f, 1175f]));

    public static AudioClip ClickClip => _click.Value;
    public static AudioClip DoorPassClip => _doorPass.Value;
    public static AudioClip PurchaseClip => _purchase.Value;
    public static AudioClip WinClip => _win.Value;
    public static AudioClip FailClip => _fail.Value;
    public static AudioClip HitClip => _hit.Value;
    public static AudioClip SoundtrackClip => _soundtrack.Value;

    /// <summary>A button press: UI source, light selection tick.</summary>
    public static SfxData Click() => Make("Click", ClickClip, SfxClipData.SfxType.UI, HapticPreset.Selection);

    /// <summary>A shop purchase.</summary>
    public static SfxData Purchase() => Make("Purchase", PurchaseClip, SfxClipData.SfxType.UI, HapticPreset.Success);

    /// <summary>The player passes through a door and takes its statistic.</summary>
    public static SfxData DoorPass() => Make("DoorPass", DoorPassClip, SfxClipData.SfxType.InGameSfx, HapticPreset.MediumImpact);

    public static SfxData Win() => Make("Win", WinClip, SfxClipData.SfxType.InGameSfx, HapticPreset.Success);

    public static SfxData Fail() => Make("Fail", FailClip, SfxClipData.SfxType.InGameSfx, HapticPreset.Failure);

    /// <summary>A repeated hit: its pitch climbs while it repeats.</summary>
    public static SfxData Hit() => Make("Hit", HitClip, SfxClipData.SfxType.InGameSfxWithPitch, HapticPreset.LightImpact);

    /// <summary>The background loop, played on the soundtrack source.</summary>
    public static SfxData Soundtrack() => Make("Soundtrack", SoundtrackClip, SfxClipData.SfxType.Soundtrack, HapticPreset.None);

    private static SfxData Make(string name, AudioClip clip, SfxClipData.SfxType type, HapticPreset haptic) => new()
    {
        Name = name,
        clipData = new SfxClipData { sfxClip = clip, sfxType = type, hapticType = haptic },
    };

    /// <summary>Notes of equal length, one after another in one clip.</summary>
    private static AudioClip Notes(string name, SynthWaveform waveform, float noteLength, float volume, float[] frequencies)
    {
        int perNote = (int)MathF.Round(noteLength * SampleRate);
        var samples = new float[perNote * frequencies.Length];
        for (int i = 0; i < frequencies.Length; i++)
        {
            var note = AudioClip.Synth(name, new SynthSettings
            {
                Waveform = waveform, Frequency = frequencies[i], Duration = noteLength,
                Attack = noteLength * 0.1f, Decay = noteLength * 0.2f, Sustain = 0.7f, Release = noteLength * 0.3f,
                Volume = volume, SampleRate = SampleRate,
            });
            note.Samples[..Math.Min(perNote, note.SampleCount)].CopyTo(samples.AsSpan(i * perNote));
        }
        return new AudioClip(name, samples, SampleRate);
    }
}
