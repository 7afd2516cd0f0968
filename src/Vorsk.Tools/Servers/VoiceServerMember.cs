using System.Net.Sockets;
using System.Threading.Channels;

namespace Vorsk.Tools.Servers;

/// <summary>One connection of the <see cref="VoiceServer"/>: its socket, its outgoing queue (written by its own task), its rooms and whom it forbade.</summary>
public sealed class VoiceServerMember
{
    /// <summary>Bytes waiting for a member that does not read; above this its frames are dropped until it catches up.</summary>
    const long MaxQueuedBytes = 8L * 1024 * 1024;

    readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    long _queued;

    internal VoiceServerMember(int id, Socket socket)
    {
        Id = id;
        Socket = socket;
    }

    public int Id { get; }
    internal Socket Socket { get; }
    internal bool Closed;
    internal readonly HashSet<string> Rooms = new(StringComparer.Ordinal);
    internal readonly HashSet<(string Room, int Member)> Forbidden = new();

    internal void Enqueue(byte[] frame)
    {
        if (Interlocked.Read(ref _queued) + frame.Length > MaxQueuedBytes) return;
        Interlocked.Add(ref _queued, frame.Length);
        _outgoing.Writer.TryWrite(frame);
    }

    internal void CompleteOutgoing() => _outgoing.Writer.TryComplete();

    internal async Task WriteLoop()
    {
        try
        {
            while (await _outgoing.Reader.WaitToReadAsync().ConfigureAwait(false))
                while (_outgoing.Reader.TryRead(out var frame))
                {
                    Interlocked.Add(ref _queued, -frame.Length);
                    await Socket.SendAsync(frame, SocketFlags.None).ConfigureAwait(false);
                }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }
}
