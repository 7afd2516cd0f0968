using System.Buffers.Binary;

namespace Vorsk.Fuzzing;

/// <summary>
/// Byte-level mutations of a valid input: flipped bits, interesting values (0, 0xFF, 0x7F, 0x80, and 16/32-bit
/// extremes written big- and little-endian), random bytes, cut, repeated or removed blocks, truncation. Half of
/// the edits land near the given hot spots (table offsets, headers), where a few bytes decide how the rest is read.
/// </summary>
public static class Mutator
{
    static readonly uint[] Interesting = [0, 1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 16, 64, 4096];

    public static byte[] Mutate(byte[] seed, Random rng, IReadOnlyList<int>? hotSpots = null)
    {
        var data = new List<byte>(seed);
        int edits = 1 + rng.Next(rng.Next(2) == 0 ? 2 : 8);
        for (int e = 0; e < edits && data.Count > 0; e++)
        {
            int at = hotSpots is { Count: > 0 } && rng.Next(2) == 0
                ? Math.Clamp(hotSpots[rng.Next(hotSpots.Count)] + rng.Next(64), 0, data.Count - 1)
                : rng.Next(data.Count);
            switch (rng.Next(9))
            {
                case 0: data[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: data[at] = (byte)rng.Next(256); break;
                case 2: data[at] = (byte)Interesting[rng.Next(5)]; break;
                case 3: Write(data, at, Interesting[rng.Next(Interesting.Length)], 2, rng.Next(2) == 0); break;
                case 4: Write(data, at, Interesting[rng.Next(Interesting.Length)], 4, rng.Next(2) == 0); break;
                case 5: data.RemoveRange(at, Math.Min(data.Count - at, 1 + rng.Next(64))); break;
                case 6:
                    int length = Math.Min(data.Count - at, 1 + rng.Next(64));
                    data.InsertRange(rng.Next(data.Count), data.GetRange(at, length));
                    break;
                case 7: data.RemoveRange(at, data.Count - at); break;
                default: Write(data, at, (uint)rng.Next(), 4, rng.Next(2) == 0); break;
            }
        }
        return data.ToArray();
    }

    static void Write(List<byte> data, int at, uint value, int size, bool bigEndian)
    {
        Span<byte> bytes = stackalloc byte[4];
        if (bigEndian) BinaryPrimitives.WriteUInt32BigEndian(bytes, value << (32 - size * 8));
        else BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        for (int i = 0; i < size && at + i < data.Count; i++) data[at + i] = bytes[i];
    }
}
