using System.Buffers.Binary;

namespace Vorsk.Core.Voice;

/// <summary>
/// A mono 16 kHz Ogg Opus voice file read into its packets: the pre-skip of the identification header, the audio
/// packets in order and the length the last granule position gives. Pages with a wrong checksum, a second logical
/// stream or a missing header make the file unreadable (<see cref="InvalidDataException"/>).
/// </summary>
public sealed class OggOpusFile
{
    OggOpusFile(int preSkip, List<byte[]> packets, long lastGranule)
    {
        PreSkip = preSkip;
        Packets = packets;
        LastGranule = lastGranule;
    }

    /// <summary>48 kHz samples a player drops at the start.</summary>
    public int PreSkip { get; }

    public IReadOnlyList<byte[]> Packets { get; }

    /// <summary>The granule position of the last page (48 kHz samples, pre-skip included).</summary>
    public long LastGranule { get; }

    /// <summary>Length of the audio in seconds.</summary>
    public float Seconds => Math.Max(0, LastGranule - PreSkip) / 48000f;

    public static OggOpusFile Read(ReadOnlySpan<byte> data)
    {
        var packets = new List<byte[]>();
        var partial = new List<byte>();
        long granule = 0;
        uint? serial = null;
        int offset = 0, headers = 0, preSkip = 0;
        bool sawHeader = false;
        while (offset < data.Length)
        {
            if (data.Length - offset < OggPage.HeaderSize || !data.Slice(offset, 4).SequenceEqual("OggS"u8) || data[offset + 4] != 0)
                throw new InvalidDataException("Not an Ogg page.");
            int segments = data[offset + 26];
            if (data.Length - offset < OggPage.HeaderSize + segments) throw new InvalidDataException("Truncated Ogg page.");
            var lacing = data.Slice(offset + OggPage.HeaderSize, segments);
            int body = 0;
            foreach (byte l in lacing) body += l;
            int pageLength = OggPage.HeaderSize + segments + body;
            if (data.Length - offset < pageLength) throw new InvalidDataException("Truncated Ogg page.");
            var page = data.Slice(offset, pageLength);
            if (BinaryPrimitives.ReadUInt32LittleEndian(page[22..]) != OggPage.Crc(page)) throw new InvalidDataException("Ogg page checksum mismatch.");
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            if (serial is null) serial = pageSerial;
            else if (serial != pageSerial) throw new InvalidDataException("More than one stream in the file.");
            long pageGranule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            if (pageGranule >= 0) granule = pageGranule;

            int at = OggPage.HeaderSize + segments;
            foreach (byte l in lacing)
            {
                for (int i = 0; i < l; i++) partial.Add(page[at + i]);
                at += l;
                if (l == 255) continue;
                var packet = partial.ToArray();
                partial.Clear();
                if (headers == 0)
                {
                    if (packet.Length < 19 || !packet.AsSpan(0, 8).SequenceEqual("OpusHead"u8)) throw new InvalidDataException("No Opus identification header.");
                    if (packet[9] != 1) throw new InvalidDataException("Not a mono voice file.");
                    preSkip = BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(10));
                    sawHeader = true;
                    headers++;
                }
                else if (headers == 1)
                {
                    if (packet.Length < 8 || !packet.AsSpan(0, 8).SequenceEqual("OpusTags"u8)) throw new InvalidDataException("No Opus comment header.");
                    headers++;
                }
                else packets.Add(packet);
            }
            offset += pageLength;
        }
        if (!sawHeader) throw new InvalidDataException("Empty voice file.");
        return new OggOpusFile(preSkip, packets, granule);
    }

    /// <summary>Decodes the whole file to 16 kHz samples, the encoder delay removed.</summary>
    public short[] Decode()
    {
        var codec = new VoiceCodec();
        var all = new short[Packets.Count * VoiceCodec.FrameSamples];
        for (int i = 0; i < Packets.Count; i++) codec.Decode(Packets[i], all.AsSpan(i * VoiceCodec.FrameSamples, VoiceCodec.FrameSamples));
        int skip = Math.Min(all.Length, PreSkip / 3);
        int length = (int)Math.Clamp((LastGranule - PreSkip) / 3, 0, all.Length - skip);
        return all.AsSpan(skip, length).ToArray();
    }

    /// <summary>Seconds of audio in the file at <paramref name="path"/>, or 0 when it cannot be read as a voice file.</summary>
    public static float SecondsOf(string path)
    {
        try
        {
            return Read(File.ReadAllBytes(path)).Seconds;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            return 0f;
        }
    }
}
