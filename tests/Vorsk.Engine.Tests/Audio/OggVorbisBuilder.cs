using System.Buffers.Binary;
using System.Text;

namespace Vorsk.Engine.Tests.Audio;

/// <summary>
/// Writes the smallest valid Ogg Vorbis stream: real Ogg pages (with their CRC) carrying the three Vorbis headers
/// (one two-entry codebook, a floor 1 without partitions, a residue without books, one mapping and one short-block
/// mode) and audio packets whose channels all mark "no floor". A decoder therefore produces silence of the right
/// shape: channel count, sample rate and length. Enough to prove the Ogg path without a Vorbis encoder.
/// </summary>
public static class OggVorbisBuilder
{
    const int BlockExponent = 8; // 256-sample blocks: each audio packet after the first adds 128 samples

    public static byte[] Build(int channels, int sampleRate, int audioPackets)
    {
        var pages = new MemoryStream();
        uint serial = 0x56534B31;
        int sequence = 0;
        WritePage(pages, serial, sequence++, 0x02, 0, new[] { IdentificationHeader(channels, sampleRate) });
        WritePage(pages, serial, sequence++, 0x00, 0, new[] { CommentHeader(), SetupHeader() });

        var audio = new List<byte[]>();
        for (int i = 0; i < audioPackets; i++) audio.Add(new byte[] { 0x00 }); // type 0, mode 0, every channel without floor
        long samples = Math.Max(0, audioPackets - 1) * ((1 << BlockExponent) / 2);
        WritePage(pages, serial, sequence, 0x04, samples, audio);
        return pages.ToArray();
    }

    /// <summary>Samples a decoder yields for <paramref name="audioPackets"/> packets.</summary>
    public static int ExpectedSamples(int audioPackets) => Math.Max(0, audioPackets - 1) * ((1 << BlockExponent) / 2);

    static byte[] IdentificationHeader(int channels, int sampleRate)
    {
        var b = new byte[30];
        b[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(b, 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(7), 0); // version
        b[11] = (byte)channels;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), (uint)sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(20), 64000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 0);
        b[28] = (byte)(BlockExponent | (BlockExponent << 4));
        b[29] = 1; // framing
        return b;
    }

    static byte[] CommentHeader()
    {
        var vendor = Encoding.UTF8.GetBytes("vorsk test");
        var b = new byte[7 + 4 + vendor.Length + 4 + 1];
        b[0] = 3;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(b, 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(7), (uint)vendor.Length);
        vendor.CopyTo(b, 11);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(11 + vendor.Length), 0);
        b[^1] = 1;
        return b;
    }

    static byte[] SetupHeader()
    {
        var w = new BitWriter();
        w.Write(5, 8);
        foreach (var c in "vorbis") w.Write(c, 8);

        w.Write(0, 8);           // one codebook
        w.Write(0x564342, 24);   // sync
        w.Write(1, 16);          // dimensions
        w.Write(2, 24);          // entries
        w.Write(0, 1);           // not ordered
        w.Write(0, 1);           // not sparse
        w.Write(0, 5);           // entry 0: length 1
        w.Write(0, 5);           // entry 1: length 1
        w.Write(0, 4);           // no value lookup

        w.Write(0, 6);           // one time-domain transform
        w.Write(0, 16);

        w.Write(0, 6);           // one floor
        w.Write(1, 16);          // floor type 1
        w.Write(0, 5);           // no partitions
        w.Write(0, 2);           // multiplier 1
        w.Write(8, 4);           // range bits

        w.Write(0, 6);           // one residue
        w.Write(0, 16);          // residue type 0
        w.Write(0, 24);          // begin
        w.Write(0, 24);          // end
        w.Write(0, 24);          // partition size 1
        w.Write(0, 6);           // one classification
        w.Write(0, 8);           // class book 0
        w.Write(0, 3);           // no cascade
        w.Write(0, 1);

        w.Write(0, 6);           // one mapping
        w.Write(0, 16);          // mapping type 0
        w.Write(0, 1);           // one submap
        w.Write(0, 1);           // no coupling
        w.Write(0, 2);           // reserved
        w.Write(0, 8);           // submap 0: time config (unused)
        w.Write(0, 8);           // floor 0
        w.Write(0, 8);           // residue 0

        w.Write(0, 6);           // one mode
        w.Write(0, 1);           // short blocks
        w.Write(0, 16);          // window type
        w.Write(0, 16);          // transform type
        w.Write(0, 8);           // mapping 0

        w.Write(1, 1);           // framing
        return w.ToArray();
    }

    static void WritePage(Stream output, uint serial, int sequence, byte headerType, long granule, IReadOnlyList<byte[]> packets)
    {
        var segments = new List<byte>();
        var body = new MemoryStream();
        foreach (var packet in packets)
        {
            int left = packet.Length;
            while (left >= 255) { segments.Add(255); left -= 255; }
            segments.Add((byte)left);
            body.Write(packet);
        }
        var page = new byte[27 + segments.Count + body.Length];
        Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
        page[4] = 0;
        page[5] = headerType;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), (uint)sequence);
        page[26] = (byte)segments.Count;
        segments.ToArray().CopyTo(page, 27);
        body.ToArray().CopyTo(page, 27 + segments.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), OggCrc(page));
        output.Write(page);
    }

    // CRC-32 with polynomial 0x04C11DB7, not reflected, starting at 0, over the page with its CRC field zero.
    static uint OggCrc(byte[] data)
    {
        uint crc = 0;
        foreach (var b in data)
        {
            crc ^= (uint)b << 24;
            for (int i = 0; i < 8; i++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }

    sealed class BitWriter
    {
        readonly List<byte> _bytes = new();
        int _bit;

        // Vorbis packs values least significant bit first.
        public void Write(long value, int bits)
        {
            for (int i = 0; i < bits; i++)
            {
                if (_bit == 0) _bytes.Add(0);
                if (((value >> i) & 1) != 0) _bytes[^1] |= (byte)(1 << _bit);
                _bit = (_bit + 1) & 7;
            }
        }

        public byte[] ToArray() => _bytes.ToArray();
    }
}
