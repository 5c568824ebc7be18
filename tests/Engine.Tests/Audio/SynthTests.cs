/*
 * Checks the samples that AudioClip.Synth makes from SynthSettings: repeatability, length, pitch,
 * envelope and refused settings. Nothing is played and no host is needed, since the tests measure
 * the sample array itself. Exact values are compared where the result is fixed, and ranges where
 * waveform or noise make it vary.
 */
namespace TapeRunner.Engine.Tests.AudioTests;

public sealed class SynthTests
{
    /// <summary>
    /// Without attack, decay or release, and at full sustain, the samples show the bare waveform.
    /// Tests vary it using with, which makes a copy and leaves this shared record unchanged.
    /// </summary>
    private static readonly SynthSettings Flat = new() { Attack = 0, Decay = 0, Sustain = 1, Release = 0, Volume = 1 };

    [Fact]
    public void The_same_settings_give_the_same_samples_and_the_seed_changes_the_noise()
    {
        var settings = new SynthSettings { Waveform = SynthWaveform.Square, Frequency = 300, EndFrequency = 90, Noise = 0.4f, Seed = 7 };
        var a = AudioClip.Synth("a", settings).Samples.ToArray();
        var b = AudioClip.Synth("b", settings).Samples.ToArray();
        var other = AudioClip.Synth("c", settings with { Seed = 8 }).Samples.ToArray();

        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
        // Without noise the seed has nothing to change.
        Assert.Equal(AudioClip.Synth("d", settings with { Noise = 0 }).Samples.ToArray(), AudioClip.Synth("e", settings with { Noise = 0, Seed = 99 }).Samples.ToArray());
    }

    /// <summary>
    /// The sample count is duration times rate in whole samples: 0.0001 * 44100 is 4.41, which
    /// gives 4.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 44100, 11025)]
    [InlineData(1f, 22050, 22050)]
    [InlineData(0.1f, 8000, 800)]
    [InlineData(0.0001f, 44100, 4)]
    public void The_clip_lasts_the_duration(float duration, int rate, int samples)
    {
        var clip = AudioClip.Synth("len", new SynthSettings { Duration = duration, SampleRate = rate });
        Assert.Equal(samples, clip.SampleCount);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(duration, clip.Length, 3);
    }

    [Theory]
    [InlineData(100f, null, 100)]
    [InlineData(100f, 400f, 216)]   // exponential sweep: (400 - 100) / ln 4 cycles
    [InlineData(440f, 220f, 317)]   // (440 - 220) / ln 2
    public void The_tone_has_the_frequency_and_sweep_asked_for(float frequency, float? end, int cycles)
    {
        var clip = AudioClip.Synth("tone", Flat with { Frequency = frequency, EndFrequency = end, Duration = 1f });
        var s = clip.Samples;
        int rising = 0;
        // Each cycle crosses zero upwards once, so the crossings count the cycles. The allowance
        // of 2 covers partial cycles at the ends.
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0) rising++;
        Assert.InRange(rising, cycles - 2, cycles + 2);
    }

    [Theory]
    [InlineData(SynthWaveform.Sine)]
    [InlineData(SynthWaveform.Square)]
    [InlineData(SynthWaveform.Saw)]
    [InlineData(SynthWaveform.Triangle)]
    public void The_envelope_rises_from_silence_stays_under_the_volume_and_fades_out(SynthWaveform waveform)
    {
        var settings = new SynthSettings { Waveform = waveform, Frequency = 220, Attack = 0.02f, Decay = 0.05f, Sustain = 0.5f, Release = 0.1f, Duration = 0.5f, Volume = 0.6f, Noise = 0.2f };
        var s = AudioClip.Synth("env", settings).Samples;

        Assert.Equal(0f, s[0]);
        Assert.True(MathF.Abs(s[^1]) < 0.01f);
        float peak = 0, sustainPeak = 0, lastTenth = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float v = MathF.Abs(s[i]);
            peak = MathF.Max(peak, v);
            double t = (double)i / settings.SampleRate;
            // Attack and decay are over at 0.07 s and the release starts at 0.4 s, so this window
            // sees pure sustain, at most 0.6 * 0.5 = 0.3.
            if (t > 0.1 && t < 0.35) sustainPeak = MathF.Max(sustainPeak, v);
            // With 0.02 s of the 0.1 s release left, a straight fade from 0.3 is down to 0.06, the
            // bound checked below.
            if (t > 0.48) lastTenth = MathF.Max(lastTenth, v);
        }
        Assert.InRange(peak, 0.3f, 0.6f + 1e-6f);
        Assert.InRange(sustainPeak, 0.15f, 0.3f + 1e-6f);   // half the volume while sustained
        Assert.True(lastTenth < 0.06f);
    }

    [Fact]
    public void A_square_without_envelope_is_plus_or_minus_the_volume()
    {
        var s = AudioClip.Synth("sq", Flat with { Waveform = SynthWaveform.Square, Volume = 0.5f, Duration = 0.05f }).Samples;
        // Exact comparison works because 0.5 has an exact float form and no envelope scales it.
        foreach (var v in s.ToArray()) Assert.True(v == 0.5f || v == -0.5f);
    }

    /// <summary>
    /// Each row spoils one setting and leaves the others at their defaults, so the refusal can be
    /// put down to that one. NaN has a row because a check for values below zero would miss it.
    /// </summary>
    public static TheoryData<SynthSettings> BadSettings() => new()
    {
        new SynthSettings { Duration = 0 },
        new SynthSettings { Duration = -1 },
        new SynthSettings { Duration = 61 },
        new SynthSettings { SampleRate = 1000 },
        new SynthSettings { Frequency = -1 },
        new SynthSettings { EndFrequency = -5 },
        new SynthSettings { Attack = -0.1f },
        new SynthSettings { Release = float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Impossible_settings_are_refused(SynthSettings settings) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Synth("bad", settings));
}
