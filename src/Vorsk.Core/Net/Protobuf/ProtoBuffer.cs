using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Vorsk.Core.Net.Protobuf;

/// <summary>
/// A growable output buffer on pooled arrays. Keep one per thread and <see cref="Clear"/> it between
/// messages so the hot send path allocates nothing; <see cref="Dispose"/> returns the array to the pool.
/// </summary>
public sealed class ProtoBuffer : IDisposable
{
    byte[] data;
    int length;

    public ProtoBuffer(int initialCapacity = 256) => data = ArrayPool<byte>.Shared.Rent(initialCapacity);

    public int Length => length;

    public ReadOnlySpan<byte> WrittenSpan => data.AsSpan(0, length);

    public ReadOnlyMemory<byte> WrittenMemory => data.AsMemory(0, length);

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Clear() => length = 0;

    /// <summary>Makes room for <paramref name="count"/> more bytes and returns them; call <see cref="Advance"/> after writing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<byte> GetSpan(int count)
    {
        if (data.Length - length < count) Grow(count);
        return data.AsSpan(length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Advance(int count) => length += count;

    void Grow(int count)
    {
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(data.Length * 2, length + count));
        data.AsSpan(0, length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(data);
        data = bigger;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint(ulong value)
    {
        var span = GetSpan(10);
        length += ProtoWire.WriteVarint(span, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteTag(int number, int wireType) => WriteVarint((uint)(number << 3 | wireType));

    public void WriteFixed32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(GetSpan(4), value);
        length += 4;
    }

    public void WriteFixed64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(GetSpan(8), value);
        length += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(GetSpan(bytes.Length));
        length += bytes.Length;
    }

    public void WriteLengthDelimited(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteBytes(bytes);
    }

    // Tag-and-value writers for encoders that keep their tags pre-encoded: the tag's low tagSize bytes
    // are stored in one unaligned write, hence the eight bytes of slack asked for on top.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WriteTagVarint(ulong tag, int tagSize, ulong value)
    {
        if (data.Length - length < 18) Grow(18);
        ref byte at = ref data[length];
        Unsafe.WriteUnaligned(ref at, tag);
        int i = tagSize;
        while (value >= 0x80)
        {
            Unsafe.Add(ref at, i++) = (byte)(value | 0x80);
            value >>= 7;
        }
        Unsafe.Add(ref at, i++) = (byte)value;
        length += i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WriteTagFixed32(ulong tag, int tagSize, uint value)
    {
        if (data.Length - length < 13) Grow(13);
        ref byte at = ref data[length];
        Unsafe.WriteUnaligned(ref at, tag);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, tagSize), BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));
        length += tagSize + 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WriteTagFixed64(ulong tag, int tagSize, ulong value)
    {
        if (data.Length - length < 16) Grow(16);
        ref byte at = ref data[length];
        Unsafe.WriteUnaligned(ref at, tag);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, tagSize), BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));
        length += tagSize + 8;
    }

    /// <summary>Writes a tag, a length and the bytes of a length-delimited value.</summary>
    internal void WriteTagBytes(ulong tag, int tagSize, ReadOnlySpan<byte> bytes)
    {
        WriteTagVarint(tag, tagSize, (ulong)bytes.Length);
        WriteBytes(bytes);
    }

    /// <summary>Writes a tag and reserves one byte for the length of the run that follows (see <see cref="EndLengthDelimited"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginTagged(ulong tag, int tagSize)
    {
        if (data.Length - length < 9) Grow(9);
        Unsafe.WriteUnaligned(ref data[length], tag);
        length += tagSize;
        return length++;
    }

    /// <summary>Starts a length-delimited run whose length is not known yet; one byte is reserved for it.</summary>
    public int BeginLengthDelimited()
    {
        GetSpan(1);
        return length++;
    }

    /// <summary>Writes the length of the run started at <paramref name="mark"/>, moving its bytes when the length needs more than one byte.</summary>
    public void EndLengthDelimited(int mark)
    {
        int contentStart = mark + 1;
        int contentLength = length - contentStart;
        int size = ProtoWire.VarintSize((ulong)contentLength);
        if (size > 1)
        {
            GetSpan(size - 1);
            data.AsSpan(contentStart, contentLength).CopyTo(data.AsSpan(contentStart + size - 1));
            length += size - 1;
        }
        ProtoWire.WriteVarint(data.AsSpan(mark), (ulong)contentLength);
    }

    public void Dispose()
    {
        var d = data;
        data = Array.Empty<byte>();
        length = 0;
        if (d.Length > 0) ArrayPool<byte>.Shared.Return(d);
    }
}
