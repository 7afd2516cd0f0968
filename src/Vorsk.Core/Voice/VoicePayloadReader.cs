using System.Buffers.Binary;
using System.Text;

namespace Vorsk.Core.Voice;

/// <summary>Reads the fields of a voice protocol payload in order; a field past the end sets <see cref="Failed"/> and reads as zero or empty.</summary>
public ref struct VoicePayloadReader
{
    readonly ReadOnlySpan<byte> _data;
    int _at;

    public VoicePayloadReader(ReadOnlySpan<byte> payload)
    {
        _data = payload;
        _at = 0;
        Failed = false;
    }

    /// <summary>True once a read ran past the end of the payload.</summary>
    public bool Failed { get; private set; }

    public byte U8() => Take(1, out var s) ? s[0] : (byte)0;

    public uint U32() => Take(4, out var s) ? BinaryPrimitives.ReadUInt32BigEndian(s) : 0;

    public int I32() => Take(4, out var s) ? BinaryPrimitives.ReadInt32BigEndian(s) : 0;

    public string Text()
    {
        if (!Take(2, out var n)) return string.Empty;
        return Take(BinaryPrimitives.ReadUInt16BigEndian(n), out var s) ? Encoding.UTF8.GetString(s) : string.Empty;
    }

    /// <summary>Every byte not read yet.</summary>
    public ReadOnlySpan<byte> Rest()
    {
        var rest = _data[_at..];
        _at = _data.Length;
        return rest;
    }

    bool Take(int count, out ReadOnlySpan<byte> span)
    {
        if (Failed || _data.Length - _at < count)
        {
            Failed = true;
            span = default;
            return false;
        }
        span = _data.Slice(_at, count);
        _at += count;
        return true;
    }
}
