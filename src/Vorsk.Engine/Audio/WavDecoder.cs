/*
 * Walks the chunks of an in-memory WAV file and returns its samples as floats with the channel
 * count and rate. Decode remembers the fields of the format chunk, skips chunks it does not know,
 * and passes the first data chunk to Convert, which checks the fields and scales each sample. The
 * format chunk must therefore come before the data. Input it cannot use ends in an
 * InvalidDataException that starts with the caller's name for the clip.
 */
using System.Buffers.Binary;

namespace Vorsk.Engine.Audio;

/// <summary>RIFF WAVE to interleaved floats.</summary>
internal static class WavDecoder
{
    const int FormatPcm = 1;
    const int FormatFloat = 3;
    const int FormatExtensible = 0xFFFE;

    public static (float[] Samples, int Channels, int Rate) Decode(ReadOnlySpan<byte> data, string name)
    {
        // The length test comes first so that the slices stay in range. Bytes 4 to 7, the RIFF
        // size, are not checked.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a RIFF WAVE file.");

        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int offset = 12;
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            uint declared = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            int bodyStart = offset + 8;
            // Writers that stream leave the size at 0 or 0xFFFFFFFF; a cut file is shorter than it says.
            int size = (int)Math.Min(declared, (uint)(data.Length - bodyStart));
            var body = data.Slice(bodyStart, size);

            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new InvalidDataException($"{name}: the format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                // Capped before the cast, since a rate above int.MaxValue would turn negative.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible)
                {
                    // The real format code is the first two bytes of the sub-format GUID.
                    if (body.Length < 26) throw new InvalidDataException($"{name}: the extensible format chunk is too short.");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"{name}: sample data comes before the format chunk.");
                return (Convert(body, format, channels, bits, rate, name), channels, rate);
            }

            // Steps by the declared size, not the clamped one, plus a pad byte after an odd size:
            // a body at 20 with 5 bytes puts the next header at 26. The sum is a long because a
            // declared size near 4 GB would overflow an int.
            long next = (long)bodyStart + declared + (declared & 1);
            if (next > data.Length) break;
            offset = (int)next;
        }
        throw new InvalidDataException(haveFormat ? $"{name}: no sample data." : $"{name}: no format chunk.");
    }

    static float[] Convert(ReadOnlySpan<byte> body, int format, int channels, int bits, int rate, string name)
    {
        if (channels < 1) throw new InvalidDataException($"{name}: {channels} channels.");
        if (rate < 1) throw new InvalidDataException($"{name}: sample rate {rate}.");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool ieee = format == FormatFloat && bits is 32 or 64;
        // Past this check bits is at least 8 and channels at least 1, so the division by
        // frameBytes below cannot be by zero.
        if (!pcm && !ieee) throw new InvalidDataException($"{name}: unsupported WAV encoding (format {format}, {bits} bit).");

        int bytesPerSample = bits / 8;
        int frameBytes = bytesPerSample * channels;
        int frames = body.Length / frameBytes; // a partial last frame is dropped
        var samples = new float[frames * channels];
        for (int i = 0, p = 0; i < samples.Length; i++, p += bytesPerSample)
        {
            var s = body.Slice(p, bytesPerSample);
            // Integer PCM lands in -1 up to 1. 8-bit is unsigned around 128, so 0 gives -1 and 128
            // gives 0. For 24-bit, shifting up and back down by 8 copies the sign bit: FF FF FF
            // becomes -1, not 16777215. Float samples are not scaled or clamped, and the last arm
            // can only be 64-bit float.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return samples;
    }
}
