/*
 * Builds Ogg pages for OggOpusWriter and computes the checksum that OggOpusFile compares when
 * reading. Build sizes the page, fills in header, lacing table and packet bytes, and stores the
 * result of Crc last, because the checksum covers all of them. Crc looks up a table computed once
 * at type initialisation.
 */
using System.Buffers.Binary;

namespace Vorsk.Core.Voice;

/// <summary>The Ogg page layout: header, lacing table and the page checksum.</summary>
internal static class OggPage
{
    public const byte FlagContinued = 0x01;
    public const byte FlagFirst = 0x02;
    public const byte FlagLast = 0x04;
    public const int HeaderSize = 27;

    static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Build(IReadOnlyList<byte[]> packets, long granule, uint serial, uint sequence, byte flags)
    {
        int segments = 0, body = 0;
        foreach (var p in packets)
        {
            // One lacing byte per full 255 bytes, plus a closing one below 255 that marks the
            // packet's end: 600 bytes give 255, 255, 90, and exactly 255 give 255, 0.
            segments += p.Length / 255 + 1;
            body += p.Length;
        }
        // The segment count must fit the single byte at offset 26.
        if (segments > 255) throw new ArgumentException("Too many packets for one page.", nameof(packets));
        var page = new byte[HeaderSize + segments + body];
        "OggS"u8.CopyTo(page);
        page[4] = 0;
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)segments;
        int lace = HeaderSize, data = HeaderSize + segments;
        foreach (var p in packets)
        {
            int left = p.Length;
            while (left >= 255)
            {
                page[lace++] = 255;
                left -= 255;
            }
            page[lace++] = (byte)left;
            p.CopyTo(page, data);
            data += p.Length;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), Crc(page));
        return page;
    }

    /// <summary>The checksum of a whole page, computed with its checksum field as zero.</summary>
    public static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            // Bytes 22 to 25 count as zero, so the result is the same before and after the
            // checksum is stored.
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[((crc >> 24) ^ b) & 0xFF];
        }
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            // Entry 1 reaches 0x80000000 after seven shifts, and the eighth turns it into
            // 0x04C11DB7.
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
