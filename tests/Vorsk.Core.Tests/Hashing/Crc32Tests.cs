/*
 * Compares Crc32 with a simple byte-at-a-time oracle, and pins a few known values and length
 * rules. The oracle builds its own table, so a table fault in Crc32 cannot hide in both. The
 * register is 64 bits wide and passes from call to call, so the tests vary the start value's upper
 * half as well as lengths, offsets and chunk sizes.
 */
using System.Text;
using Vorsk.Core.Hashing;

namespace Vorsk.Core.Tests.Hashing;

public class Crc32Tests
{
    // The definition, byte by byte, with its own table: the oracle for the sliced routine.
    static readonly uint[] OracleTable = Enumerable.Range(0, 256).Select(i =>
    {
        // Entry 1 starts as 0x01000000; seven shifts bring its bit to the top, and the eighth
        // drops it and leaves 0x04C11DB7.
        uint entry = (uint)i << 24;
        for (int bit = 0; bit < 8; bit++)
            entry = (entry & 0x80000000) != 0 ? (entry << 1) ^ 0x04C11DB7 : entry << 1;
        return entry;
    }).ToArray();

    /// <summary>
    /// Pairs an msb-first table with a right-shifting register, unlike the common CRC-32, so
    /// results do not match ordinary CRC-32 tools. The upper 32 bits of the start value shift down
    /// and affect the result.
    /// </summary>
    static ulong Oracle(ReadOnlySpan<byte> bytes, ulong register)
    {
        foreach (var b in bytes)
            register = (register >> 8) ^ OracleTable[(byte)(b ^ register)];
        return register;
    }

    [Fact]
    public void Table_has_the_msb_first_entries_of_the_polynomial()
    {
        var table = Crc32.CreateTable();
        Assert.Equal(256, table.Length);
        Assert.Equal(0u, table[0]);
        Assert.Equal(0x04C11DB7u, table[1]);
        Assert.Equal(0x09823B6Eu, table[2]);
        Assert.Equal(0xB1F740B4u, table[255]);
        Assert.Equal(OracleTable, table);
    }

    /// <summary>
    /// Empty input returns the start value with all 64 bits intact, which also shows that there is
    /// no final inversion.
    /// </summary>
    [Theory]
    [InlineData("abc", 0xFFFFFFFFul, 640302372ul)]
    [InlineData("", 0xFFFFFFFFul, 4294967295ul)]
    [InlineData("", 0xDEADBEEF_00000001ul, 0xDEADBEEF_00000001ul)]
    public void Known_values(string text, ulong start, ulong expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Crc32.Compute(bytes, bytes.Length, start));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Length_zero_or_below_returns_the_start_value(int len)
    {
        Assert.Equal(0x1234_5678_9ABC_DEF0ul, Crc32.Compute(new byte[] { 1, 2, 3 }, len, 0x1234_5678_9ABC_DEF0ul));
    }

    [Fact]
    public void Length_beyond_the_array_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Crc32.Compute(new byte[3], 4, Crc32.StartValue));
    }

    [Fact]
    public void Matches_the_bytewise_definition_for_every_short_length_and_random_start_values()
    {
        var random = new Random(17);
        var data = new byte[64 + 16];
        random.NextBytes(data);
        var starts = new List<ulong> { 0, 0xFFFFFFFF, ulong.MaxValue, 0xFFFFFFFF_00000000, 0x00000001_00000000, 0x000000FF_00000000 };
        // NextInt64 never sets bit 63, so the lowest bit of a second number is moved there.
        for (int i = 0; i < 20; i++) starts.Add((ulong)random.NextInt64() ^ ((ulong)random.Next() << 63));

        foreach (var start in starts)
            for (int offset = 0; offset < 4; offset++)
                for (int len = 0; len <= 64; len++)
                {
                    var slice = data.AsSpan(offset, len);
                    Assert.True(Oracle(slice, start) == Crc32.Compute(slice, start), $"start {start:X16}, offset {offset}, len {len}");
                }
    }

    [Fact]
    public void Matches_the_definition_on_large_random_data_in_whole_and_in_uneven_chunks()
    {
        var random = new Random(5);
        var data = new byte[1 << 20];
        random.NextBytes(data);
        ulong expected = Oracle(data, Crc32.StartValue);
        Assert.Equal(expected, Crc32.Compute(data, data.Length, Crc32.StartValue));

        // Each result is the next chunk's start value. Chunks are 1 to 4,999 bytes, cut short at
        // the end of the data.
        ulong chunked = Crc32.StartValue;
        for (int pos = 0; pos < data.Length;)
        {
            int n = Math.Min(random.Next(1, 5000), data.Length - pos);
            chunked = Crc32.Compute(data.AsSpan(pos, n), chunked);
            pos += n;
        }
        Assert.Equal(expected, chunked);

        ulong high = 0xA5A5A5A5_5A5A5A5Aul;
        Assert.Equal(Oracle(data, high), Crc32.Compute(data, data.Length, high));
    }
}
