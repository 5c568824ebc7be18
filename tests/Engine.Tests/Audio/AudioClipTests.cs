/*
 * Checks how AudioClip reads WAV data into mono float samples, and how it refuses files it cannot
 * use. WavFiles builds the bytes in memory; Write puts them into a temporary folder when a test
 * needs a real path for LoadWav, while FromWav takes bytes directly. The folder is made in the
 * constructor and deleted with its contents in Dispose, so each test case has its own.
 */
namespace TapeRunner.Engine.Tests.AudioTests;

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "taperunner-wav-" + Guid.NewGuid().ToString("N"));

    public AudioClipTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Sixteen_bit_mono_loads_with_its_rate_length_and_file_name()
    {
        // Samples are divided by 32768: 16384 becomes 0.5 and -32768 becomes -1, while 32767 stays
        // just below 1.
        var path = Write("hit.wav", WavFiles.Pcm(1, 22050, 16, WavFiles.Int16(0, 16384, -32768, 32767)));
        var clip = AudioClip.LoadWav(path);

        Assert.Equal("hit", clip.Name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, clip.Samples.ToArray());
        Assert.Equal(4.0 / 22050, clip.LengthAsDouble, 12);
    }

    [Fact]
    public void Eight_bit_is_unsigned_around_128()
    {
        // The value is (byte - 128) / 128, so 255 gives 127/128, 0 gives -1 and 192 gives 0.5.
        var path = Write("eight.wav", WavFiles.Pcm(1, 8000, 8, new byte[] { 128, 255, 0, 192 }));
        Assert.Equal(new[] { 0f, 127f / 128f, -1f, 0.5f }, AudioClip.LoadWav(path, "custom").Samples.ToArray());
    }

    [Fact]
    public void Stereo_is_mixed_down_to_mono_and_unknown_chunks_are_skipped()
    {
        // Left and right alternate, and each pair is averaged: 16384 and 0 give 0.25, twice -16384
        // gives -0.5, and the last pair cancels to 0.
        var frames = WavFiles.Int16(16384, 0, -16384, -16384, 32767, -32767);
        var path = Write("stereo.wav", WavFiles.Pcm(2, 44100, 16, frames, extraChunkBeforeData: new byte[] { 1, 2, 3 }));
        var clip = AudioClip.LoadWav(path);

        Assert.Equal(3, clip.SampleCount);
        Assert.Equal(0.25f, clip.Samples[0], 6);
        Assert.Equal(-0.5f, clip.Samples[1], 6);
        Assert.Equal(0f, clip.Samples[2], 6);
    }

    [Fact]
    public void Float_samples_load_as_they_are()
    {
        // Format tag 3 marks IEEE float samples in a WAV file, which need no scaling.
        var path = Write("float.wav", WavFiles.Pcm(1, 48000, 32, WavFiles.Float32(0.25f, -0.75f, 1f), formatTag: 3));
        Assert.Equal(new[] { 0.25f, -0.75f, 1f }, AudioClip.LoadWav(path).Samples.ToArray());
    }

    [Fact]
    public void A_data_chunk_cut_short_keeps_its_whole_frames()
    {
        // Three samples take 6 bytes; with 5 left, two frames of 2 bytes are whole.
        var bytes = WavFiles.Pcm(1, 8000, 16, WavFiles.Int16(100, 200, 300));
        Array.Resize(ref bytes, bytes.Length - 1); // half of the last sample is missing
        Assert.Equal(2, AudioClip.FromWav(bytes, "cut").SampleCount);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        var good = WavFiles.Pcm(1, 8000, 16, WavFiles.Int16(1, 2));
        var noRiff = (byte[])good.Clone();
        noRiff[0] = (byte)'X';
        // In the plain layout the format chunk ends at byte 36, so this cut drops the whole data
        // chunk. The cut at 30 further down falls inside the format chunk.
        var noData = good[..36];
        var zeroChannels = (byte[])good.Clone();
        // Byte 22 is the low byte of the channel count; the high byte is already 0 for a mono
        // file.
        zeroChannels[22] = 0;
        return new TheoryData<string, byte[], string>
        {
            { "text.wav", "hello, this is not audio"u8.ToArray(), "no RIFF/WAVE header" },
            { "riff.wav", noRiff, "no RIFF/WAVE header" },
            { "nodata.wav", noData, "no data chunk" },
            { "adpcm.wav", WavFiles.Pcm(1, 8000, 4, new byte[] { 1, 2 }, formatTag: 2), "not supported (format tag 2" },
            { "bits12.wav", WavFiles.Pcm(1, 8000, 12, new byte[] { 1, 2 }), "12 bits" },
            { "mono0.wav", zeroChannels, "zero channels" },
            { "short.wav", good[..30], "format chunk is too short" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_fail_with_a_message_naming_the_file_and_the_reason(string name, byte[] bytes, string reason)
    {
        var path = Write(name, bytes);
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_missing_file_names_the_path()
    {
        var path = Path.Combine(_folder, "missing.wav");
        var e = Assert.Throws<FileNotFoundException>(() => AudioClip.LoadWav(path));
        Assert.Contains("missing.wav", e.Message);
    }

    [Fact]
    public void Clips_made_from_samples_copy_them()
    {
        var samples = new[] { 0.1f, 0.2f };
        var clip = new AudioClip("copy", samples, 100);
        samples[0] = 1f;
        Assert.Equal(0.1f, clip.Samples[0]);
        Assert.Equal(0.02f, clip.Length, 6);
        // Assert.Throws wants the exact type, so a derived exception would fail here.
        Assert.Throws<ArgumentException>(() => new AudioClip("", samples, 100));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", samples, 0));
    }
}
