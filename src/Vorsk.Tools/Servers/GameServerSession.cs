using System.Net.Sockets;
using System.Threading.Channels;
using Vorsk.Core.Net.Protobuf;

namespace Vorsk.Tools.Servers;

/// <summary>
/// One client of the <see cref="GameServer"/>: its socket, its outgoing queue (written by its own task, so
/// a slow client never holds up the world), and the player it plays once logged in.
/// </summary>
public sealed class GameServerSession
{
    readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly Dictionary<ProtoMessageType, ProtoMessage> decoded = new();
    readonly ProtoMessageSink sink = new();

    internal GameServerSession(int key, Socket socket)
    {
        Key = key;
        Socket = socket;
    }

    /// <summary>Small number naming the session in the area-of-interest tracker.</summary>
    public int Key { get; }
    internal Socket Socket { get; }

    public long PlayerId { get; internal set; }
    public string Name { get; internal set; } = string.Empty;
    public bool LoggedIn => PlayerId != 0;

    /// <summary>The map the player is in, or -1.</summary>
    public int MapId { get; internal set; } = -1;
    public int X { get; internal set; }
    public int Y { get; internal set; }
    internal int AoiObject = -1;
    internal int AoiWatcher = -1;

    /// <summary>The players this one sees, and those who see it (kept from the tracker's enter and leave events).</summary>
    internal readonly HashSet<GameServerSession> Sees = new();
    internal readonly HashSet<GameServerSession> SeenBy = new();

    internal bool Closed;

    /// <summary>Bytes of frames waiting for a client that does not read; above this the client is dropped.</summary>
    internal const long MaxQueuedBytes = 4L * 1024 * 1024;
    long queued;

    /// <summary>Bytes of frames queued for the client and not yet handed to its socket.</summary>
    public long QueuedBytes => Interlocked.Read(ref queued);

    /// <summary>True once the client fell too far behind; its socket is shut so its read task ends and drops it.</summary>
    public bool Overflowed { get; private set; }

    internal void Enqueue(byte[] frame)
    {
        if (Overflowed) return;
        if (Interlocked.Add(ref queued, frame.Length) > MaxQueuedBytes)
        {
            Overflowed = true;
            outgoing.Writer.TryComplete();
            try
            {
                Socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
            return;
        }
        outgoing.Writer.TryWrite(frame);
    }

    internal void CompleteOutgoing() => outgoing.Writer.TryComplete();

    internal bool TryDecode(ProtoMessageType type, ReadOnlySpan<byte> payload, out ProtoMessage message, out string? error)
    {
        if (!decoded.TryGetValue(type, out message!)) decoded[type] = message = new ProtoMessage(type);
        return ProtoDecoder.TryDecode(type, payload, sink.Reset(message), out error);
    }

    internal async Task WriteLoop()
    {
        var reader = outgoing.Reader;
        var batch = new List<byte[]>();
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                batch.Clear();
                while (batch.Count < 256 && reader.TryRead(out var frame)) batch.Add(frame);
                long bytes = 0;
                foreach (var frame in batch) bytes += frame.Length;
                Interlocked.Add(ref queued, -bytes);
                if (batch.Count == 1) await Socket.SendAsync(batch[0]).ConfigureAwait(false);
                else await Socket.SendAsync(batch.Select(b => new ArraySegment<byte>(b)).ToList()).ConfigureAwait(false);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }
}
