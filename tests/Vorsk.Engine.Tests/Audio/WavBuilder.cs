/*
 * Builds a WAV file in memory. Build encodes the samples through WriteSample first, because the
 * data chunk's length precedes its bytes, then writes the chunks and finally patches the RIFF
 * size. Format 3 gives IEEE floats; other codes give integers scaled from the range -1 to 1.
 */
using System.Buffers.Binary;

namespace Vorsk.Engine.Tests.Audio;

/// <summary>Writes WAV files in the encodings the decoder reads.</summary>
public static class WavBuilder
{
    public static byte[] Build(float[] interleaved, int channels, int rate, int format, int bits, bool extensible = false, bool oddChunkFirst = false)
    {
        using var body = new MemoryStream();
        foreach (var v in interleaved) WriteSample(body, v, format, bits);
        var data = body.ToArray();

        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write("RIFF"u8);
        w.Write(0); // patched below
        w.Write("WAVE"u8);
        // The pad byte is not counted in the chunk size, so a reader that skips 3 bytes instead of
        // 4 misses the next chunk.
        if (oddChunkFirst)
        {
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // 3 bytes and the pad byte
        }
        w.Write("fmt "u8);
        w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        // The 22 extension bytes are 2 for the valid bits, 4 for the channel mask and 16 for the
        // sub-format, which starts with the real format code. With their own 2-byte length they
        // bring the chunk from 16 to 40.
        if (extensible)
        {
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(channels == 2 ? 3 : 4);
            w.Write((short)format);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = file.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    static void WriteSample(Stream s, float v, int format, int bits)
    {
        Span<byte> b = stackalloc byte[8];
        if (format == 3)
        {
            if (bits == 32) BinaryPrimitives.WriteSingleLittleEndian(b, v);
            else BinaryPrimitives.WriteDoubleLittleEndian(b, v);
            s.Write(b[..(bits / 8)]);
            return;
        }
        switch (bits)
        {
            // 8-bit samples are unsigned around 128: 0 gives 128, -1 gives 0, and 1 gives 256,
            // clamped to 255.
            case 8: s.WriteByte((byte)Math.Clamp((int)MathF.Round(v * 128f) + 128, 0, 255)); break;
            case 16: BinaryPrimitives.WriteInt16LittleEndian(b, (short)Math.Clamp((int)MathF.Round(v * 32768f), short.MinValue, short.MaxValue)); s.Write(b[..2]); break;
            case 24:
                int i24 = Math.Clamp((int)MathF.Round(v * 8388608f), -8388608, 8388607);
                s.WriteByte((byte)i24); s.WriteByte((byte)(i24 >> 8)); s.WriteByte((byte)(i24 >> 16));
                break;
            // Scaled in double, since a float cannot hold int.MaxValue exactly; 1 gives
            // 2147483648, which is clamped before the cast.
            default: BinaryPrimitives.WriteInt32LittleEndian(b, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue)); s.Write(b[..4]); break;
        }
    }
}
