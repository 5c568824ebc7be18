/*
 * Turns the bytes of a WAV file into one float per frame, averaging the channels, and hands back
 * the sample rate. Read walks the chunks, keeping the format fields, until it meets the data; it
 * then checks those fields and passes each sample through Decode. Input it rejects ends in the
 * InvalidDataException that Bad builds around the origin text. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace TapeRunner.Engine;

/// <summary>RIFF/WAVE decoding to mono floats. Unknown chunks are skipped; a short data chunk keeps its whole frames.</summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static float[] Read(ReadOnlySpan<byte> data, string origin, out int sampleRate)
    {
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
            throw Bad(origin, "it has no RIFF/WAVE header");

        bool haveFormat = false;
        ushort format = 0, channels = 0, bits = 0;
        uint rate = 0;
        int dataStart = -1, dataLength = 0;

        int offset = 12;
        // A chunk header takes 8 bytes, a four-letter tag and a size, so fewer bytes than that at
        // the end are ignored.
        while (offset + 8 <= data.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            int bodyStart = offset + 8;
            long available = data.Length - bodyStart;
            if (Tag(data, offset, "fmt "))
            {
                if (size < 16 || available < 16) throw Bad(origin, "its format chunk is too short");
                var fmt = data.Slice(bodyStart, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40 || available < 40) throw Bad(origin, "its extensible format chunk is too short");
                    // The extensible form keeps the real format tag in the first two bytes of its
                    // sub-format GUID, 24 bytes into the chunk body.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(bodyStart + 24, 2));
                }
                haveFormat = true;
            }
            else if (Tag(data, offset, "data"))
            {
                if (!haveFormat) throw Bad(origin, "its data comes before the format chunk");
                dataStart = bodyStart;
                // The declared size may run past the end of the input; the smaller value keeps the
                // later slice in bounds and fits an int.
                dataLength = (int)Math.Min(size, available);
                break;
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6. The sum is a long
            // because a uint size can overflow an int.
            long next = bodyStart + (long)size + (size & 1);
            if (next > data.Length) break;
            offset = (int)next;
        }

        if (!haveFormat) throw Bad(origin, "it has no format chunk");
        if (dataStart < 0) throw Bad(origin, "it has no data chunk");
        if (channels == 0) throw Bad(origin, "it declares zero channels");
        if (rate == 0 || rate > 1_000_000) throw Bad(origin, $"its sample rate {rate} is not usable");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool floats = format == FormatFloat && bits is 32 or 64;
        if (!pcm && !floats)
            throw Bad(origin, $"its sample format is not supported (format tag {format}, {bits} bits); use 8/16/24/32-bit PCM or 32-bit float");

        sampleRate = (int)rate;
        int bytesPerSample = bits / 8;
        int frameBytes = bytesPerSample * channels;
        // Whole division drops a partial last frame: 10 bytes of 16-bit stereo give 2 frames and
        // leave 2 bytes unread.
        int frames = dataLength / frameBytes;
        var result = new float[frames];
        var body = data.Slice(dataStart, frames * frameBytes);
        float inverseChannels = 1f / channels;
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            int at = f * frameBytes;
            for (int c = 0; c < channels; c++, at += bytesPerSample)
                sum += Decode(body.Slice(at, bytesPerSample), floats);
            result[f] = sum * inverseChannels;
        }
        return result;
    }

    private static float Decode(ReadOnlySpan<byte> s, bool floats)
    {
        if (floats)
            return s.Length == 4 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s);
        switch (s.Length)
        {
            case 1: return (s[0] - 128) / 128f;   // 8-bit WAV is unsigned
            case 2: return BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f;
            // Placing the three bytes at the top of an int and shifting back extends the sign: FF
            // FF FF becomes -1, not 16777215.
            case 3: return ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f;
            default: return BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f;
        }
    }

    /// <summary>
    /// Callers must make sure four bytes exist at the offset.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> data, int offset, string tag) =>
        data[offset] == tag[0] && data[offset + 1] == tag[1] && data[offset + 2] == tag[2] && data[offset + 3] == tag[3];

    private static InvalidDataException Bad(string origin, string why) => new($"Cannot read WAV '{origin}': {why}.");
}
