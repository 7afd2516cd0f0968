using Concentus;
using Concentus.Enums;

namespace Vorsk.Core.Voice;

/// <summary>
/// Opus at 16 kHz mono in 20 ms frames (<see cref="FrameSamples"/> samples), tuned for speech, with in-band
/// forward error correction so a lost packet can be rebuilt from the next one. One codec encodes one stream and
/// decodes one stream (Opus keeps state between frames); use one per direction and per remote speaker.
/// </summary>
public sealed class VoiceCodec
{
    public const int SampleRate = 16000;
    public const int FrameMilliseconds = 20;
    public const int FrameSamples = SampleRate * FrameMilliseconds / 1000;

    /// <summary>Room for one encoded frame; a 20 ms speech frame is far smaller.</summary>
    public const int MaxPacketBytes = 1276;

    /// <summary>Bits per second of the encoded speech.</summary>
    public const int Bitrate = 16000;

    readonly IOpusEncoder _encoder;
    readonly IOpusDecoder _decoder;
    readonly byte[] _packet = new byte[MaxPacketBytes];

    static VoiceCodec()
    {
        // The managed codec everywhere: the same results on every machine, with or without a system libopus.
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
    }

    public VoiceCodec(int complexity = 5)
    {
        _encoder = OpusCodecFactory.CreateEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        _encoder.Bitrate = Bitrate;
        _encoder.Complexity = Math.Clamp(complexity, 0, 10);
        _encoder.UseInbandFEC = true;
        _encoder.PacketLossPercent = 10;
        _encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        _decoder = OpusCodecFactory.CreateDecoder(SampleRate, 1);
    }

    /// <summary>Encoder delay in samples at 16 kHz (what a decoder skips at the start of a file).</summary>
    public int Lookahead => _encoder.Lookahead;

    /// <summary>Encodes one frame of <see cref="FrameSamples"/> samples; the result is valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(ReadOnlySpan<short> frame)
    {
        if (frame.Length != FrameSamples) throw new ArgumentException($"A frame is {FrameSamples} samples, not {frame.Length}.", nameof(frame));
        int n = _encoder.Encode(frame, FrameSamples, _packet, _packet.Length);
        return _packet.AsSpan(0, n);
    }

    /// <summary>Decodes one packet into <paramref name="frame"/> (<see cref="FrameSamples"/> samples); false when the packet is damaged (the frame is then concealed).</summary>
    public bool Decode(ReadOnlySpan<byte> packet, Span<short> frame)
    {
        try
        {
            _decoder.Decode(packet, frame, FrameSamples, false);
            return true;
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            Conceal(frame);
            return false;
        }
    }

    /// <summary>Fills a lost frame: rebuilt from the forward error correction of <paramref name="nextPacket"/> when given, else guessed from what came before.</summary>
    public void Conceal(Span<short> frame, ReadOnlySpan<byte> nextPacket = default)
    {
        try
        {
            if (!nextPacket.IsEmpty) _decoder.Decode(nextPacket, frame, FrameSamples, true);
            else _decoder.Decode(ReadOnlySpan<byte>.Empty, frame, FrameSamples, false);
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            frame.Clear();
        }
    }

    /// <summary>Forgets the decoder's history (a new talk spurt or a new file).</summary>
    public void ResetDecoder() => _decoder.ResetState();

    /// <summary>Forgets the encoder's history.</summary>
    public void ResetEncoder() => _encoder.ResetState();
}
