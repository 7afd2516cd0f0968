using System.Buffers.Binary;

namespace Vorsk.Core.Net;

/// <summary>
/// The frame layout on the wire: u32 length (big-endian, counting the cmd and payload), u32 cmd
/// (big-endian), payload.
/// </summary>
public static class NetFrame
{
    public const int HeaderSize = 8;

    /// <summary>Largest length value accepted unless configured otherwise: 4 MiB.</summary>
    public const int DefaultMaxFrameSize = 4 * 1024 * 1024;

    public static void WriteHeader(Span<byte> destination, uint cmd, int payloadLength)
    {
        BinaryPrimitives.WriteUInt32BigEndian(destination, (uint)(payloadLength + 4));
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], cmd);
    }

    /// <summary>A whole frame as a new array (for tests and tools; the hot paths write into pooled buffers).</summary>
    public static byte[] Build(uint cmd, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[HeaderSize + payload.Length];
        WriteHeader(frame, cmd, payload.Length);
        payload.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }
}
