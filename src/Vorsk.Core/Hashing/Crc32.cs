using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorsk.Core.Hashing;

/// <summary>
/// The checksum of bundle files and file lists. Not the ZIP/zlib CRC-32: the table is the MSB-first table
/// of the polynomial 0x04C11DB7, the update shifts right (LSB-first) through a 64-bit register, and the
/// result is not inverted. Byte-wise the update is
/// <c>register = (register &gt;&gt; 8) ^ table[(byte)(register ^ b)]</c>; with a start value that fits in 32 bits
/// (the file lists use 0xFFFFFFFF) the result fits in 32 bits too.
/// </summary>
/// <remarks>
/// The update is linear over GF(2), so the usual slicing tables (table k = the effect of a byte followed by
/// k zero bytes) derived from this table give the same values 16 bytes at a time. Bits above 32 in a start
/// value only shift down by 8 per byte and are gone after 4 bytes; those first bytes run byte-wise.
/// Thread-safe: reads only its arguments and constant tables.
/// </remarks>
public static class Crc32
{
    /// <summary>The start value used by file lists and the unpacking of downloaded archives.</summary>
    public const ulong StartValue = 0xFFFFFFFF;

    const int Slices = 16;
    static readonly uint[] s_tables = BuildTables();

    /// <summary>A fresh copy of the 256-entry byte table (entry 1 is 0x04C11DB7, entry 255 is 0xB1F740B4).</summary>
    public static uint[] CreateTable() => s_tables.AsSpan(0, 256).ToArray();

    /// <summary>
    /// Checksum of the first <paramref name="len"/> bytes of <paramref name="bytes"/> starting from the register
    /// value <paramref name="crc"/>. With <paramref name="len"/> 0 or below the start value comes back unchanged.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="len"/> exceeds the array length.</exception>
    public static ulong Compute(byte[] bytes, int len, ulong crc)
    {
        if (len <= 0) return crc;
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, bytes.Length);
        return Compute(bytes.AsSpan(0, len), crc);
    }

    /// <summary>Continues the checksum <paramref name="crc"/> over <paramref name="bytes"/>; chunks may be fed one after another.</summary>
    public static ulong Compute(ReadOnlySpan<byte> bytes, ulong crc)
    {
        ref uint table = ref MemoryMarshal.GetArrayDataReference(s_tables);
        ref byte p = ref MemoryMarshal.GetReference(bytes);
        int length = bytes.Length;
        int i = 0;

        while ((crc >> 32) != 0 && i < length)
        {
            crc = (crc >> 8) ^ Unsafe.Add(ref table, (byte)(crc ^ Unsafe.Add(ref p, i)));
            i++;
        }
        if ((crc >> 32) != 0) return crc;

        uint c = (uint)crc;
        nuint at = (nuint)i, end = (nuint)length;
        if (BitConverter.IsLittleEndian)
        {
            for (; at + Slices <= end; at += Slices)
            {
                uint w0 = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, at)) ^ c;
                uint w1 = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, at + 4));
                uint w2 = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, at + 8));
                uint w3 = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, at + 12));
                // Grouped so the XORs form a shallow tree instead of one 16-long dependency chain.
                uint a = (Entry(ref table, 15, (byte)w0) ^ Entry(ref table, 14, (byte)(w0 >> 8)))
                       ^ (Entry(ref table, 13, (byte)(w0 >> 16)) ^ Entry(ref table, 12, w0 >> 24));
                uint b = (Entry(ref table, 11, (byte)w1) ^ Entry(ref table, 10, (byte)(w1 >> 8)))
                       ^ (Entry(ref table, 9, (byte)(w1 >> 16)) ^ Entry(ref table, 8, w1 >> 24));
                uint d = (Entry(ref table, 7, (byte)w2) ^ Entry(ref table, 6, (byte)(w2 >> 8)))
                       ^ (Entry(ref table, 5, (byte)(w2 >> 16)) ^ Entry(ref table, 4, w2 >> 24));
                uint e = (Entry(ref table, 3, (byte)w3) ^ Entry(ref table, 2, (byte)(w3 >> 8)))
                       ^ (Entry(ref table, 1, (byte)(w3 >> 16)) ^ Entry(ref table, 0, w3 >> 24));
                c = (a ^ b) ^ (d ^ e);
            }
        }
        for (; at < end; at++)
            c = (c >> 8) ^ Entry(ref table, 0, (byte)(c ^ Unsafe.Add(ref p, at)));
        return c;
    }

    /// <summary>Entry <paramref name="index"/> of slicing table <paramref name="slice"/>; unsigned offsets fold into one address.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Entry(ref uint tables, nuint slice, uint index) => Unsafe.Add(ref tables, slice * 256 + index);

    static uint[] BuildTables()
    {
        var tables = new uint[Slices * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint entry = i << 24;
            for (int bit = 0; bit < 8; bit++)
                entry = (entry & 0x80000000) != 0 ? (entry << 1) ^ 0x04C11DB7 : entry << 1;
            tables[i] = entry;
        }
        // Table k: the effect of byte i followed by k zero bytes.
        for (int k = 1; k < Slices; k++)
            for (int i = 0; i < 256; i++)
            {
                uint previous = tables[(k - 1) * 256 + i];
                tables[k * 256 + i] = (previous >> 8) ^ tables[(byte)previous];
            }
        return tables;
    }
}
