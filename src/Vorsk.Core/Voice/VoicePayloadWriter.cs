/*
 * Assembles one voice frame at a time in a buffer that is reused between frames. Begin must come
 * first, since it moves the write position past the header; the field methods then append through
 * Grow, and ToFrame fills in the header last, when the payload length is known. Fields carry no
 * tags, so VoicePayloadReader must read them in the order they were written.
 */
using System.Buffers.Binary;
using System.Text;
using Vorsk.Core.Net;

namespace Vorsk.Core.Voice;

/// <summary>Builds one frame of the voice protocol (<see cref="VoiceCmd"/>): header first, fields appended big-endian.</summary>
public sealed class VoicePayloadWriter
{
    byte[] _buffer = new byte[256];
    int _length;
    uint _cmd;

    /// <summary>Starts a frame with <paramref name="cmd"/>.</summary>
    public VoicePayloadWriter Begin(uint cmd)
    {
        _cmd = cmd;
        _length = NetFrame.HeaderSize;
        return this;
    }

    public VoicePayloadWriter U8(byte value)
    {
        Grow(1)[0] = value;
        return this;
    }

    public VoicePayloadWriter U32(uint value)
    {
        BinaryPrimitives.WriteUInt32BigEndian(Grow(4), value);
        return this;
    }

    public VoicePayloadWriter I32(int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(Grow(4), value);
        return this;
    }

    /// <summary>A text, cut to 65535 bytes.</summary>
    public VoicePayloadWriter Text(string value)
    {
        int count = Math.Min(Encoding.UTF8.GetByteCount(value), ushort.MaxValue);
        var bytes = Encoding.UTF8.GetBytes(value);
        BinaryPrimitives.WriteUInt16BigEndian(Grow(2), (ushort)count);
        bytes.AsSpan(0, count).CopyTo(Grow(count));
        return this;
    }

    public VoicePayloadWriter Bytes(ReadOnlySpan<byte> value)
    {
        value.CopyTo(Grow(value.Length));
        return this;
    }

    /// <summary>The finished frame as a new array.</summary>
    public byte[] ToFrame()
    {
        NetFrame.WriteHeader(_buffer, _cmd, _length - NetFrame.HeaderSize);
        // Copied because the next Begin overwrites the same buffer.
        return _buffer.AsSpan(0, _length).ToArray();
    }

    /// <summary>
    /// Reserves the next count bytes, which may still hold an earlier frame's data, so callers must
    /// fill them all. At length 250 of 256, 10 more bytes double the buffer to 512.
    /// </summary>
    Span<byte> Grow(int count)
    {
        if (_length + count > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }
}
