/*
 * Builds WAV files in memory for audio tests. Constant fills an array with one level and hands it
 * to Wav, which writes a 44-byte header followed by the samples as little-endian 16-bit integers.
 */
using System.Buffers.Binary;

namespace Vorsk.Client.Tests.Audio;

/// <summary>Sounds made in code: 16-bit PCM WAV files of a constant level or a tone.</summary>
public static class TestSounds
{
    /// <summary>A mono WAV holding <paramref name="level"/> for <paramref name="seconds"/>.</summary>
    public static byte[] Constant(float level, float seconds, int rate = 48000) =>
        Wav(Enumerable.Repeat(level, (int)(seconds * rate)).ToArray(), 1, rate);

    /// <summary>
    /// Samples are interleaved by channel, so the array length should be a multiple of the channel
    /// count.
    /// </summary>
    public static byte[] Wav(float[] interleaved, int channels, int rate)
    {
        var bytes = new byte[44 + interleaved.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first eight bytes, the tag and this field.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], interleaved.Length * 2);
        // Clamping first keeps a level such as 1.5 from overflowing the cast; 0.5 becomes 16384.
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Round(Math.Clamp(interleaved[i], -1f, 1f) * 32767f));
        return bytes;
    }
}
