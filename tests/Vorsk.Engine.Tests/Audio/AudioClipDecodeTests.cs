/*
 * Checks that WAV and Ogg Vorbis bytes decode to the right samples, rate and length, and that an
 * AudioClip checks its own shape. The builders synthesise the input, so the expected values are
 * known beforehand. Damaged or unsupported input has to surface as InvalidDataException.
 */
using Vorsk.Engine.Audio;

namespace Vorsk.Engine.Tests.Audio;

public class AudioClipDecodeTests
{
    /// <summary>
    /// Four interleaved left and right frames. The values are multiples of 1/8, which float holds
    /// exactly, and +1 is absent because signed integer samples cannot reach it.
    /// </summary>
    static readonly float[] Stereo = { 0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f, 0.125f, -0.125f };

    /// <summary>
    /// Format 1 is integer PCM and 3 is floating point. The tolerance follows the step size: 8 bits
    /// step by 1/128, so 1/64 allows two steps, while 16 bits step by about 0.00003. Float samples
    /// must match exactly.
    /// </summary>
    [Theory]
    [InlineData(1, 8, false, 1f / 64)]
    [InlineData(1, 16, false, 1e-4f)]
    [InlineData(1, 24, false, 1e-6f)]
    [InlineData(1, 32, false, 1e-7f)]
    [InlineData(3, 32, false, 0f)]
    [InlineData(3, 64, false, 0f)]
    [InlineData(1, 16, true, 1e-4f)]
    [InlineData(3, 32, true, 0f)]
    public void WAV_encodings_decode_to_the_same_samples(int format, int bits, bool extensible, float tolerance)
    {
        var bytes = WavBuilder.Build(Stereo, 2, 22050, format, bits, extensible);

        var clip = AudioClip.Decode(bytes, "tone");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // Samples counts frames per channel: 8 values over 2 channels give 4.
        Assert.Equal(4, clip.Samples);
        Assert.Equal(4f / 22050, clip.Length, 6);
        for (int i = 0; i < Stereo.Length; i++)
            Assert.True(MathF.Abs(Stereo[i] - clip.Data[i]) <= tolerance, $"sample {i}: {clip.Data[i]} for {Stereo[i]}");
    }

    [Fact]
    public void Unknown_chunks_with_odd_sizes_are_skipped_and_a_cut_data_chunk_keeps_whole_frames()
    {
        var bytes = WavBuilder.Build(Stereo, 2, 8000, 1, 16, oddChunkFirst: true);
        var clip = AudioClip.DecodeWav(bytes, "odd");
        Assert.Equal(4, clip.Samples);

        // A frame is 2 channels of 2 bytes. Losing 3 of the 16 data bytes leaves 13, which is
        // three whole frames and one stray byte to drop.
        var cut = bytes.AsSpan(0, bytes.Length - 3).ToArray(); // ends inside the last frame
        Assert.Equal(3, AudioClip.DecodeWav(cut, "cut").Samples);
    }

    /// <summary>
    /// The cases are text without a RIFF signature, a data chunk with no format chunk before it,
    /// and a header with no chunks at all.
    /// </summary>
    [Theory]
    [InlineData("not audio at all")]
    [InlineData("RIFF\0\0\0\0WAVEdata\0\0\0\0")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    public void Bad_data_is_an_InvalidDataException(string text)
    {
        var bytes = text.Select(c => (byte)c).ToArray();
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode(bytes, "bad"));
    }

    [Theory]
    [InlineData(2, 16)] // ADPCM
    [InlineData(1, 12)]
    [InlineData(3, 16)]
    public void Unsupported_WAV_encodings_are_refused(int format, int bits)
    {
        // The builder is given format 1 for ADPCM and 16 bits for 12, so it writes an ordinary
        // file whose header is then altered.
        var bytes = WavBuilder.Build(new float[4], 1, 8000, format == 2 ? 1 : format, bits == 12 ? 16 : bits);
        // Patch the format code and bit depth in the header.
        bytes[20] = (byte)format;
        // In this header the format code starts at byte 20 and the bit depth at 34, both
        // little-endian 16-bit fields. The values are below 256, so writing the low byte is
        // enough.
        bytes[34] = (byte)bits;
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(bytes, "odd-format"));
        Assert.Contains("unsupported", e.Message);
    }

    [Theory]
    [InlineData(1, 22050, 40)]
    [InlineData(2, 44100, 9)]
    public void Ogg_Vorbis_streams_decode_to_their_channels_rate_and_length(int channels, int rate, int packets)
    {
        var bytes = OggVorbisBuilder.Build(channels, rate, packets);

        var clip = AudioClip.Decode(bytes, "silence.ogg");

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(OggVorbisBuilder.ExpectedSamples(packets), clip.Samples);
        Assert.All(clip.Data.ToArray(), v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(70)]
    [InlineData(100)]
    public void Ogg_data_that_is_not_whole_Vorbis_is_an_InvalidDataException(int keep)
    {
        var whole = OggVorbisBuilder.Build(2, 44100, 9);
        // A keep of 0 means the Ogg signature followed by 60 zero bytes, not empty input; the
        // other cases cut a valid stream short.
        var bytes = keep == 0 ? "OggS"u8.ToArray().Concat(new byte[60]).ToArray() : whole[..keep];
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode(bytes, "broken.ogg"));
    }

    [Fact]
    public void Clips_check_their_shape_and_copy_out_data()
    {
        // Three values cannot be split into two-channel frames. Assert.Throws wants the exact
        // exception type, so the two failures must stay distinct.
        Assert.Throws<ArgumentException>(() => new AudioClip("x", new float[3], 2, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 0, 8000));
        var clip = new AudioClip("x", Stereo, 2, 8000);
        var part = new float[4];
        // The offset counts frames, so 2 starts at value 4 of the interleaved data. The result
        // counts the values written, 4, and not the 2 frames they form.
        Assert.Equal(4, clip.GetData(part, 2));
        Assert.Equal(Stereo[4..], part);
    }
}
