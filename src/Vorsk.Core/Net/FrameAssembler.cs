using System.Buffers;
using System.Buffers.Binary;

namespace Vorsk.Core.Net;

/// <summary>
/// Cuts a received byte stream into frames. Receive into <see cref="GetReceiveSpan"/>, <see cref="Commit"/>
/// the count, then call <see cref="TryReadFrame"/> until it stops returning <see cref="FrameStatus.Frame"/>.
/// The buffer is pooled and grows only as far as the largest frame allowed. Not thread-safe.
/// </summary>
public sealed class FrameAssembler : IDisposable
{
    const int InitialSize = 64 * 1024;

    byte[] buffer;
    int start;
    int end;

    public FrameAssembler(int maxFrameSize = NetFrame.DefaultMaxFrameSize)
    {
        MaxFrameSize = maxFrameSize;
        buffer = ArrayPool<byte>.Shared.Rent(InitialSize);
    }

    /// <summary>Largest allowed value of the length field (cmd plus payload).</summary>
    public int MaxFrameSize { get; set; }

    /// <summary>Bytes of an unfinished frame are waiting: an end of stream now means a truncated frame.</summary>
    public bool HasPartialFrame => end > start;

    /// <summary>Free space to receive into; at least 4 KiB, and room for the whole frame now being assembled.</summary>
    public Span<byte> GetReceiveSpan() => GetReceiveMemory().Span;

    /// <summary>The same space as <see cref="GetReceiveSpan"/>, for asynchronous receives.</summary>
    public Memory<byte> GetReceiveMemory()
    {
        int pending = end - start;
        int needed = 4096;
        if (pending >= 4)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(start));
            if (length <= (uint)MaxFrameSize) needed = Math.Max(needed, (int)length + 4 - pending);
        }
        if (buffer.Length - end < needed)
        {
            if (pending + needed <= buffer.Length)
            {
                buffer.AsSpan(start, pending).CopyTo(buffer);
            }
            else
            {
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, pending + needed));
                buffer.AsSpan(start, pending).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = bigger;
            }
            start = 0;
            end = pending;
        }
        return buffer.AsMemory(end);
    }

    public void Commit(int count) => end += count;

    /// <summary>Reads the next frame; <paramref name="payload"/> stays valid until the next receive.</summary>
    public FrameStatus TryReadFrame(out uint cmd, out ReadOnlySpan<byte> payload)
    {
        cmd = 0;
        payload = default;
        int pending = end - start;
        if (pending < 4) return FrameStatus.NeedMore;
        uint length = BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(start));
        if (length > (uint)MaxFrameSize) return FrameStatus.TooLarge;
        if (length < 4) return FrameStatus.Malformed;
        if (pending - 4 < length) return FrameStatus.NeedMore;
        cmd = BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(start + 4));
        payload = buffer.AsSpan(start + NetFrame.HeaderSize, (int)length - 4);
        start += 4 + (int)length;
        if (start == end) start = end = 0;
        return FrameStatus.Frame;
    }

    public void Dispose()
    {
        var b = buffer;
        buffer = Array.Empty<byte>();
        start = end = 0;
        if (b.Length > 0) ArrayPool<byte>.Shared.Return(b);
    }
}
