/*
 * Reads Ogg Vorbis data held in memory, either just its header or all its samples, opening a new
 * reader per call and reporting bad headers and decoder failures alike as InvalidDataException
 * with the given name.
 */
using NVorbis;

namespace Vorsk.Engine.Audio;

/// <summary>Ogg Vorbis to interleaved floats, through NVorbis.</summary>
internal static class OggVorbisDecoder
{
    /// <summary>Channels, sample rate and length in frames (0 when the stream does not say), without decoding audio.</summary>
    public static (int Channels, int Rate, long Samples) ReadHeader(byte[] data, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            if (reader.Channels < 1 || reader.SampleRate < 1)
                throw new InvalidDataException($"{name}: bad Vorbis header ({reader.Channels} channels, {reader.SampleRate} Hz).");
            return (reader.Channels, reader.SampleRate, Math.Max(0, reader.TotalSamples));
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // The filter lets the header exception above through unwrapped, and keeps running out
            // of memory from being reported as bad data.
            throw new InvalidDataException($"{name}: not valid Ogg Vorbis data ({e.Message}).", e);
        }
    }

    public static (float[] Samples, int Channels, int Rate) Decode(byte[] data, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels < 1 || rate < 1) throw new InvalidDataException($"{name}: bad Vorbis header ({channels} channels, {rate} Hz).");

            long expected = reader.TotalSamples;
            // The declared length only sizes the list: 1000 stereo frames reserve 2000 floats,
            // while an unknown or huge length starts at 65536 and grows. The bound keeps the int
            // cast from overflowing for up to 8 channels.
            var output = new List<float>(expected is > 0 and < int.MaxValue / 8 ? (int)(expected * channels) : 1 << 16);
            var buffer = new float[4096 * channels];
            int read;
            // Reads until no floats come back. Only whole frames are kept, so 7 floats of stereo
            // add 6 and the channels stay aligned.
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                output.AddRange(buffer.AsSpan(0, read - read % channels));
            return (output.ToArray(), channels, rate);
        }
        // Whatever the decoder trips over in damaged data is reported as bad data, the one failure callers handle.
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name}: not valid Ogg Vorbis data ({e.Message}).", e);
        }
    }
}
