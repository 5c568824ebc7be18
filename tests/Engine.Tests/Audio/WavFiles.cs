/*
 * Builds RIFF/WAVE byte arrays in memory: Pcm lays down the header, a 16-byte fmt chunk, an
 * optional LIST chunk and the data chunk, while Int16 and Float32 turn sample values into the
 * bytes it takes as data. The arguments are written unchecked, so a test can pass a format tag,
 * bit depth and data that do not agree.
 */
using System.Text;

namespace TapeRunner.Engine.Tests.AudioTests;

/// <summary>Writes small WAV files for the tests, chunk by chunk, so broken ones can be made too.</summary>
public static class WavFiles
{
    public static byte[] Pcm(int channels, int sampleRate, int bits, byte[] data, ushort formatTag = 1, byte[]? extraChunkBeforeData = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0); // patched below
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write(formatTag);
        w.Write((ushort)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extraChunkBeforeData is not null)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(extraChunkBeforeData.Length);
            w.Write(extraChunkBeforeData);
            // RIFF chunks start on even offsets, so an odd body gets one pad byte, which the
            // length written above leaves out.
            if (extraChunkBeforeData.Length % 2 == 1) w.Write((byte)0);
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The size at offset 4 counts what follows it, hence the 8 bytes taken off; it is known
        // only once the chunks are written.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    public static byte[] Int16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BitConverter.GetBytes(samples[i]).CopyTo(bytes, i * 2);
        return bytes;
    }

    public static byte[] Float32(params float[] samples)
    {
        var bytes = new byte[samples.Length * 4];
        for (int i = 0; i < samples.Length; i++) BitConverter.GetBytes(samples[i]).CopyTo(bytes, i * 4);
        return bytes;
    }
}
