/*
 * Encodes and decodes the low-level pieces of protobuf data over caller-supplied spans, keeping no
 * state of its own. Readers take the position by reference and move it past what they consumed, so
 * successive calls walk through a message. A caller reads a tag as a varint, splits it into field
 * number and wire type, then reads the value or passes both to SkipField. Bad input surfaces as
 * ProtoException.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Vorsk.Core.Net.Protobuf;

/// <summary>Wire-format primitives: tags, varints, zig-zag and fixed-width little-endian numbers.</summary>
public static class ProtoWire
{
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int LengthDelimited = 2;
    public const int StartGroup = 3;
    public const int EndGroup = 4;
    public const int Fixed32 = 5;

    /// <summary>
    /// Kinds without a case fall through to Varint, so a new fixed-width or length-delimited kind
    /// must be listed here.
    /// </summary>
    public static int WireTypeOf(ProtoFieldKind kind) => kind switch
    {
        ProtoFieldKind.Fixed32 or ProtoFieldKind.SFixed32 or ProtoFieldKind.Float => Fixed32,
        ProtoFieldKind.Fixed64 or ProtoFieldKind.SFixed64 or ProtoFieldKind.Double => Fixed64,
        ProtoFieldKind.String or ProtoFieldKind.Bytes or ProtoFieldKind.Message => LengthDelimited,
        _ => Varint,
    };

    /// <summary>
    /// Each byte carries 7 bits, so this is the bit length divided by 7, rounded up: 300 has 9
    /// significant bits, giving (70 - 55) / 7 = 2. The shortcut is needed for 0, where the formula
    /// would give 0 instead of 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int VarintSize(ulong value) => value < 0x80 ? 1 : (70 - System.Numerics.BitOperations.LeadingZeroCount(value)) / 7;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int WriteVarint(Span<byte> destination, ulong value)
    {
        int i = 0;
        while (value >= 0x80)
        {
            // The cast keeps the low 7 bits and the set high bit says more bytes follow: 300
            // becomes AC 02.
            destination[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        destination[i++] = (byte)value;
        return i;
    }

    /// <summary>Reads a varint at <paramref name="pos"/>; throws on truncation or more than ten bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong ReadVarint(ReadOnlySpan<byte> data, ref int pos)
    {
        // One- and two-byte varints are handled inline; longer ones, and input that ends early, go
        // to the slow path, which starts again from the unchanged position.
        if ((uint)pos < (uint)data.Length && data[pos] < 0x80) return data[pos++];
        if ((uint)(pos + 1) < (uint)data.Length && data[pos + 1] < 0x80)
        {
            ulong value = (data[pos] & 0x7Fu) | (ulong)data[pos + 1] << 7;
            pos += 2;
            return value;
        }
        return ReadVarintSlow(data, ref pos);
    }

    static ulong ReadVarintSlow(ReadOnlySpan<byte> data, ref int pos)
    {
        if (data.Length - pos >= 10)
        {
            // Room for the longest varint: no end checks per byte.
            int i = pos;
            ulong value = 0;
            for (int shift = 0; shift < 70; shift += 7)
            {
                byte b = data[i++];
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    pos = i;
                    return value;
                }
            }
            throw new ProtoException("malformed varint");
        }
        ulong result = 0;
        // Near the end of the data each byte needs its own bounds check. Here pos advances as
        // bytes are read, so it has moved if this throws midway.
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (pos >= data.Length) throw new ProtoException("truncated varint");
            byte b = data[pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new ProtoException("malformed varint");
    }

    public static uint ReadFixed32(ReadOnlySpan<byte> data, ref int pos)
    {
        if (data.Length - pos < 4) throw new ProtoException("truncated fixed32");
        var v = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
        pos += 4;
        return v;
    }

    public static ulong ReadFixed64(ReadOnlySpan<byte> data, ref int pos)
    {
        if (data.Length - pos < 8) throw new ProtoException("truncated fixed64");
        var v = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
        pos += 8;
        return v;
    }

    /// <summary>
    /// Interleaves signs so that small negatives stay short: 0, -1, 1, -2 become 0, 1, 2, 3. The
    /// arithmetic shift yields all ones for negatives, which flips the bits.
    /// </summary>
    public static ulong ZigZag(long value) => (ulong)((value << 1) ^ (value >> 63));

    public static long UnZigZag(ulong value) => (long)(value >> 1) ^ -(long)(value & 1);

    /// <summary>Skips one field of the given wire type (groups included); throws on truncation.</summary>
    public static void SkipField(ReadOnlySpan<byte> data, ref int pos, int wireType, int fieldNumber, int depth = 0)
    {
        switch (wireType)
        {
            case Varint:
                ReadVarint(data, ref pos);
                break;
            case Fixed64:
                if (data.Length - pos < 8) throw new ProtoException("truncated field");
                pos += 8;
                break;
            case Fixed32:
                if (data.Length - pos < 4) throw new ProtoException("truncated field");
                pos += 4;
                break;
            case LengthDelimited:
                var length = ReadVarint(data, ref pos);
                // Compared as ulong before the narrowing cast, so a huge length cannot wrap to a
                // small or negative int.
                if (length > (ulong)(data.Length - pos)) throw new ProtoException("truncated field");
                pos += (int)length;
                break;
            case StartGroup:
                // Bounds the recursion, since nested input would otherwise decide how deep the
                // stack grows.
                if (depth > 64) throw new ProtoException("groups nested too deeply");
                while (true)
                {
                    var tag = ReadVarint(data, ref pos);
                    int wt = (int)(tag & 7);
                    if (wt == EndGroup)
                    {
                        // The end tag must repeat the group's field number: a group in field 3
                        // closes with 3 << 3 | 4 = 28.
                        if ((int)(tag >> 3) != fieldNumber) throw new ProtoException("mismatched group end");
                        return;
                    }
                    SkipField(data, ref pos, wt, (int)(tag >> 3), depth + 1);
                }
            // An EndGroup with no open group also lands here, because the loop above consumes
            // matching ones itself.
            default:
                throw new ProtoException($"invalid wire type {wireType}");
        }
    }
}
