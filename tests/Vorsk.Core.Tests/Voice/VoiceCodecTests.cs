/*
 * Encodes test tones with VoiceCodec, wraps the packets with OggOpusWriter and reads them back
 * with OggOpusFile. WriteFile produces the file bytes for the tone and damage tests, which compare
 * length, pitch and loudness or spoil the bytes and expect a refusal. The packet test bypasses the
 * codec and writes made-up bytes, which works because Read only unwraps packets and leaves the
 * sound to Decode.
 */
using Vorsk.Core.Voice;

namespace Vorsk.Core.Tests.Voice;

/// <summary>Opus frames in an Ogg file: what goes in comes out as the same sound, and a damaged file is refused.</summary>
public sealed class VoiceCodecTests
{
    static byte[] WriteFile(short[] sound, out int packets)
    {
        var codec = new VoiceCodec();
        using var stream = new MemoryStream();
        using (var writer = new OggOpusWriter(stream, codec.Lookahead, ownsStream: false))
        {
            // Only whole frames are encoded; a shorter rest at the end is left out.
            for (int at = 0; at + VoiceCodec.FrameSamples <= sound.Length; at += VoiceCodec.FrameSamples)
                writer.WritePacket(codec.Encode(sound.AsSpan(at, VoiceCodec.FrameSamples)));
            packets = writer.PacketCount;
        }
        return stream.ToArray();
    }

    [Theory]
    [InlineData(300)]
    [InlineData(440)]
    [InlineData(1000)]
    public void A_tone_survives_encoding_into_a_file_and_decoding(int frequency)
    {
        var sound = Spectrum.Tone(frequency, 0.5f, VoiceCodec.SampleRate * 2);
        var file = OggOpusFile.Read(WriteFile(sound, out int packets));

        Assert.Equal(packets, file.Packets.Count);
        Assert.Equal(2f, file.Seconds, 2);
        var decoded = file.Decode();
        Assert.InRange(decoded.Length, sound.Length - VoiceCodec.FrameSamples, sound.Length);
        // Skipping 1600 samples, 0.1 s, keeps the codec's start-up out of the measurement.
        Assert.InRange(Spectrum.PeakFrequency(decoded.AsSpan(1600), VoiceCodec.SampleRate), frequency - 10, frequency + 10);
        Assert.InRange(Spectrum.Rms(decoded.AsSpan(1600)), 0.25, 0.45);
    }

    [Fact]
    public void Packets_longer_than_one_lacing_value_and_many_pages_read_back_whole()
    {
        // Lengths run from 1 to 596 bytes. An Ogg lacing value holds at most 255, so the longest
        // packet needs three: 255 + 255 + 86.
        var packets = Enumerable.Range(0, 130).Select(i => Enumerable.Range(0, i * 7 % 600 + 1).Select(b => (byte)(b + i)).ToArray()).ToList();
        using var stream = new MemoryStream();
        using (var writer = new OggOpusWriter(stream, 104, ownsStream: false))
            foreach (var p in packets) writer.WritePacket(p);

        var file = OggOpusFile.Read(stream.ToArray());
        Assert.Equal(packets.Count, file.Packets.Count);
        for (int i = 0; i < packets.Count; i++) Assert.Equal(packets[i], file.Packets[i]);
        // Opus counts pre-skip at 48 kHz, so a lookahead of 104 samples at 16 kHz becomes 104 * 3
        // = 312.
        Assert.Equal(312, file.PreSkip);
        Assert.Equal(130 * 0.02f, file.Seconds, 3);
    }

    /// <summary>
    /// Ogg pages carry a checksum, so a single flipped bit is enough for a refusal.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "a flipped byte in an audio page", d => { d[^5] ^= 0x40; return d; } },
        { "cut short", d => d[..(d.Length - 10)] },
        { "not Ogg at all", d => "RIFF...."u8.ToArray() },
        { "empty", _ => [] },
    };

    /// <summary>
    /// Read throws on damage, while SecondsOf answers 0 for the same bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_and_timed_as_zero(string what, Func<byte[], byte[]> damage)
    {
        var data = damage(WriteFile(Spectrum.Tone(440, 0.5f, 16000), out _));
        Assert.Throws<InvalidDataException>(() => OggOpusFile.Read(data));
        var path = Path.Combine(Path.GetTempPath(), "vorsk-voice-" + Guid.NewGuid().ToString("N") + ".dat");
        File.WriteAllBytes(path, data);
        try
        {
            Assert.True(OggOpusFile.SecondsOf(path) == 0f, what);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
