using Vorsk.Engine.Core;

namespace Vorsk.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved float samples (-1..1) with a channel count and a sample rate. Decoded on
/// the CPU from WAV (PCM 8, 16, 24 and 32 bit, IEEE float 32 and 64 bit, also in the extensible header) or Ogg
/// Vorbis, so headless runs play real data. Decoding is thread-safe (asset loads decode on the thread pool).
/// <para>An Ogg Vorbis sound of <see cref="StreamingThresholdSeconds"/> or longer (music) is kept encoded and
/// streamed: each playback decodes ahead on the thread pool while it plays (<see cref="IsStreamed"/>; its
/// <see cref="Data"/> is empty).</para>
/// </summary>
public sealed class AudioClip : EngineObject
{
    readonly float[] _data;
    readonly byte[]? _encoded;

    /// <summary>Wraps interleaved samples: <paramref name="interleaved"/>.Length must be a multiple of <paramref name="channels"/>.</summary>
    public AudioClip(string name, float[] interleaved, int channels, int frequency) : base(name)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not split into {channels} channels.", nameof(interleaved));
        _data = interleaved;
        Channels = channels;
        Frequency = frequency;
        Samples = interleaved.Length / channels;
    }

    AudioClip(string name, byte[] encoded, int channels, int frequency, long samples) : base(name)
    {
        _data = Array.Empty<float>();
        _encoded = encoded;
        Channels = channels;
        Frequency = frequency;
        Samples = (int)Math.Clamp(samples, 0, int.MaxValue);
    }

    /// <summary>Ogg Vorbis sounds at least this long are streamed instead of decoded whole.</summary>
    public static float StreamingThresholdSeconds { get; set; } = 10f;

    /// <summary>True when the clip is streamed from its encoded data while it plays.</summary>
    public bool IsStreamed => _encoded is not null;

    internal byte[]? Encoded => _encoded;

    /// <summary>Channel count: 1 mono, 2 stereo.</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples { get; }

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => _data;

    internal float[] RawData => _data;

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="destination"/>; returns how many floats were copied.</summary>
    public int GetData(Span<float> destination, int offsetSamples)
    {
        if (IsStreamed || offsetSamples < 0 || offsetSamples > Samples) return 0;
        var source = _data.AsSpan(offsetSamples * Channels);
        int n = Math.Min(source.Length, destination.Length);
        source[..n].CopyTo(destination);
        return n;
    }

    /// <summary>Decodes WAV or Ogg Vorbis data, told apart by their headers. Throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static AudioClip Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var span = data.AsSpan();
        if (span.Length >= 12 && span[..4].SequenceEqual("RIFF"u8) && span.Slice(8, 4).SequenceEqual("WAVE"u8))
            return DecodeWav(data, name);
        if (span.Length >= 4 && span[..4].SequenceEqual("OggS"u8))
            return DecodeOggVorbis(data, name);
        throw new InvalidDataException($"{name}: neither WAV nor Ogg Vorbis data.");
    }

    public static AudioClip DecodeWav(ReadOnlySpan<byte> data, string name)
    {
        var (samples, channels, rate) = WavDecoder.Decode(data, name);
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Decodes an Ogg Vorbis file into a clip.</summary>
    public static AudioClip DecodeOggVorbis(byte[] data, string name)
    {
        var (channels, rate, total) = OggVorbisDecoder.ReadHeader(data, name);
        if (total >= (long)(StreamingThresholdSeconds * rate)) return new AudioClip(name, data, channels, rate, total);
        var (samples, _, _) = OggVorbisDecoder.Decode(data, name);
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Keeps Ogg Vorbis data encoded and streams it when played, whatever its length.</summary>
    public static AudioClip OpenOggVorbisStream(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var (channels, rate, total) = OggVorbisDecoder.ReadHeader(data, name);
        return new AudioClip(name, data, channels, rate, total);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
