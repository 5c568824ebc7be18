namespace TapeRunner.Engine;

public enum SynthWaveform { Sine, Square, Saw, Triangle }

/// <summary>
/// A short sound effect described by a few numbers: a tone (optionally sweeping to an end frequency),
/// mixed with seeded noise, shaped by an attack / decay / sustain / release envelope.
/// </summary>
public sealed record SynthSettings
{
    public SynthWaveform Waveform { get; init; } = SynthWaveform.Sine;
    /// <summary>Start frequency in Hz (0 gives a silent tone: noise only).</summary>
    public float Frequency { get; init; } = 440f;
    /// <summary>Frequency reached at the end of the clip; null keeps <see cref="Frequency"/>. The sweep is exponential (even in pitch).</summary>
    public float? EndFrequency { get; init; }
    /// <summary>Share of noise in the mix, 0 (pure tone) … 1 (pure noise).</summary>
    public float Noise { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Seconds from silence to full level.</summary>
    public float Attack { get; init; } = 0.005f;
    /// <summary>Seconds from full level down to <see cref="Sustain"/>.</summary>
    public float Decay { get; init; } = 0.05f;
    /// <summary>Level held after the decay, 0..1.</summary>
    public float Sustain { get; init; } = 0.7f;
    /// <summary>Seconds of fade to silence at the end, inside <see cref="Duration"/>.</summary>
    public float Release { get; init; } = 0.05f;
    /// <summary>Total length in seconds.</summary>
    public float Duration { get; init; } = 0.25f;
    /// <summary>Peak amplitude, 0..1.</summary>
    public float Volume { get; init; } = 0.8f;
    public int SampleRate { get; init; } = 44100;
}

internal static class Synthesizer
{
    public const float MaxDuration = 60f;

    public static float[] Render(SynthSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Validate(settings);

        int rate = settings.SampleRate;
        int count = (int)Math.Round(settings.Duration * (double)rate);
        var samples = new float[count];
        double duration = settings.Duration;
        double f0 = settings.Frequency;
        double f1 = settings.EndFrequency ?? settings.Frequency;
        bool exponential = f0 > 0 && f1 > 0;
        double noise = Math.Clamp(settings.Noise, 0f, 1f);
        double volume = Math.Clamp(settings.Volume, 0f, 1f);
        uint state = settings.Seed == 0 ? 0x9E3779B9u : (uint)settings.Seed;
        double phase = 0;

        for (int i = 0; i < count; i++)
        {
            double t = (double)i / rate;
            double u = t / duration;
            double frequency = f0 == f1 ? f0 : exponential ? f0 * Math.Pow(f1 / f0, u) : f0 + (f1 - f0) * u;
            double tone = Wave(settings.Waveform, phase);
            phase += frequency / rate;
            phase -= Math.Floor(phase);

            // xorshift32: the same seed gives the same noise everywhere.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            double white = state / (double)uint.MaxValue * 2.0 - 1.0;

            double mixed = tone * (1.0 - noise) + white * noise;
            samples[i] = (float)(mixed * Envelope(settings, t) * volume);
        }
        return samples;
    }

    private static double Wave(SynthWaveform waveform, double phase) => waveform switch
    {
        SynthWaveform.Square => phase < 0.5 ? 1.0 : -1.0,
        SynthWaveform.Saw => 2.0 * phase - 1.0,
        SynthWaveform.Triangle => 1.0 - 4.0 * Math.Abs(phase - 0.5),
        _ => Math.Sin(2.0 * Math.PI * phase),
    };

    /// <summary>Level at <paramref name="t"/>; the release starts <see cref="SynthSettings.Release"/> before the end, from wherever the envelope is.</summary>
    internal static double Envelope(SynthSettings settings, double t)
    {
        double releaseStart = Math.Max(0.0, settings.Duration - settings.Release);
        if (t < releaseStart) return Held(settings, t);
        double fromLevel = Held(settings, releaseStart);
        double into = settings.Release <= 0 ? 1.0 : (t - releaseStart) / settings.Release;
        return fromLevel * Math.Max(0.0, 1.0 - into);
    }

    private static double Held(SynthSettings settings, double t)
    {
        double sustain = Math.Clamp(settings.Sustain, 0f, 1f);
        if (t < settings.Attack) return t / settings.Attack;
        t -= settings.Attack;
        if (t < settings.Decay) return 1.0 - (1.0 - sustain) * (t / settings.Decay);
        return sustain;
    }

    private static void Validate(SynthSettings settings)
    {
        if (!(settings.Duration > 0f) || settings.Duration > MaxDuration)
            throw new ArgumentOutOfRangeException(nameof(settings), settings.Duration, $"A synthesised clip lasts more than 0 and at most {MaxDuration} seconds.");
        if (settings.SampleRate < 8000 || settings.SampleRate > 192000)
            throw new ArgumentOutOfRangeException(nameof(settings), settings.SampleRate, "The sample rate must be between 8000 and 192000 Hz.");
        if (!(settings.Frequency >= 0f) || settings.EndFrequency is < 0f || (settings.EndFrequency is { } end && float.IsNaN(end)))
            throw new ArgumentOutOfRangeException(nameof(settings), "Frequencies cannot be negative.");
        if (!(settings.Attack >= 0f) || !(settings.Decay >= 0f) || !(settings.Release >= 0f))
            throw new ArgumentOutOfRangeException(nameof(settings), "Envelope times cannot be negative.");
    }
}
