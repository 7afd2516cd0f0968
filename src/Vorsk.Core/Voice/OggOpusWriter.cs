using System.Buffers.Binary;
using System.Text;

namespace Vorsk.Core.Voice;

/// <summary>
/// Writes 20 ms Opus packets of one mono 16 kHz stream as an Ogg Opus file: the identification and comment header
/// pages, then audio pages of up to a second of packets each, the last one marked as the end of the stream by
/// <see cref="Finish"/>. Granule positions count 48 kHz samples, as Ogg Opus requires.
/// </summary>
public sealed class OggOpusWriter : IDisposable
{
    const int PacketsPerPage = 50;
    const int SamplesPer48kFrame = 48000 / 1000 * VoiceCodec.FrameMilliseconds;

    readonly Stream _stream;
    readonly bool _ownsStream;
    readonly uint _serial;
    readonly int _preSkip;
    readonly List<byte[]> _pending = new();
    uint _sequence;
    long _granule;
    bool _finished;

    /// <summary>Starts a file on <paramref name="stream"/>; <paramref name="lookahead"/> is the encoder delay in 16 kHz samples.</summary>
    public OggOpusWriter(Stream stream, int lookahead, bool ownsStream = true, uint serial = 0x566F6963)
    {
        _stream = stream ?? throw new ArgumentNullException(nameof(stream));
        _ownsStream = ownsStream;
        _serial = serial;
        _preSkip = lookahead * 3;
        _granule = _preSkip;

        var head = new byte[19];
        "OpusHead"u8.CopyTo(head);
        head[8] = 1; // version
        head[9] = 1; // channels
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)_preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), VoiceCodec.SampleRate);
        WritePage([head], 0, OggPage.FlagFirst);

        var vendor = Encoding.UTF8.GetBytes("Vorsk voice");
        var tags = new byte[8 + 4 + vendor.Length + 4];
        "OpusTags"u8.CopyTo(tags);
        BinaryPrimitives.WriteUInt32LittleEndian(tags.AsSpan(8), (uint)vendor.Length);
        vendor.CopyTo(tags, 12);
        WritePage([tags], 0, 0);
    }

    /// <summary>Audio packets written so far.</summary>
    public int PacketCount { get; private set; }

    /// <summary>Seconds of audio written so far.</summary>
    public float Seconds => PacketCount * VoiceCodec.FrameMilliseconds / 1000f;

    public void WritePacket(ReadOnlySpan<byte> packet)
    {
        if (_finished) throw new InvalidOperationException("The stream is finished.");
        _pending.Add(packet.ToArray());
        PacketCount++;
        _granule += SamplesPer48kFrame;
        if (_pending.Count >= PacketsPerPage) Flush(false);
    }

    /// <summary>Writes the last page (marked as the end of the stream). Writing more packets afterwards is an error.</summary>
    public void Finish()
    {
        if (_finished) return;
        Flush(true);
        _finished = true;
        _stream.Flush();
    }

    void Flush(bool last)
    {
        if (_pending.Count == 0 && !last) return;
        WritePage(_pending, _granule, last ? OggPage.FlagLast : (byte)0);
        _pending.Clear();
    }

    void WritePage(IReadOnlyList<byte[]> packets, long granule, byte flags)
    {
        var page = OggPage.Build(packets, granule, _serial, _sequence++, flags);
        _stream.Write(page);
    }

    public void Dispose()
    {
        Finish();
        if (_ownsStream) _stream.Dispose();
    }
}
