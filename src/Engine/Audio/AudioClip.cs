namespace TapeRunner.Engine;

/// <summary>
/// A sound: mono float samples in −1..1 at a sample rate. Loaded from a WAV file or synthesised;
/// shared by every source that plays it (copying an object copies the reference, not the samples).
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>A clip of a copy of <paramref name="samples"/>.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
        : this(samples.ToArray(), name, sampleRate) { }

    // Takes the array as it is: for samples the engine just decoded or rendered.
    private AudioClip(float[] samples, string name, int sampleRate)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    private static AudioClip Wrap(string name, float[] samples, int sampleRate) => new(samples, name, sampleRate);

    /// <summary>The clip's key: sources and the pitch rules of the game tell clips apart by it.</summary>
    public string Name { get; }

    /// <summary>
    /// At most this many one-shots of this clip sound at once (the oldest of them is cut for a new one);
    /// 0 leaves it to the world's voice limit alone. A burst of the same hit then stays a hit, not a roar.
    /// </summary>
    public int MaxVoices { get; set; }
    public int SampleRate { get; }
    public int SampleCount => _samples.Length;
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)LengthAsDouble;
    public double LengthAsDouble => (double)_samples.Length / SampleRate;

    /// <summary>
    /// Reads a WAV file: 8/16/24/32-bit PCM or 32/64-bit float, any channel count (mixed down to mono).
    /// The name defaults to the file name without extension.
    /// </summary>
    public static AudioClip LoadWav(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] data = File.ReadAllBytes(path);
        return FromWav(data, name ?? Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Reads WAV bytes; <paramref name="origin"/> names the data in error messages (a file name).</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> data, string name, string? origin = null)
    {
        var samples = WavReader.Read(data, origin ?? name, out int sampleRate);
        return Wrap(name, samples, sampleRate);
    }

    /// <summary>Synthesises a clip; the same settings always give the same samples.</summary>
    public static AudioClip Synth(string name, SynthSettings settings) => Wrap(name, Synthesizer.Render(settings), settings.SampleRate);

    public override string ToString() => Name;
}
