using System.Buffers;
using System.Net.Sockets;

namespace Vorsk.Core.Net;

/// <summary>
/// One open TCP connection of a <see cref="NetworkCore"/>. Its socket is non-blocking: the network loop
/// receives and closes; any thread may send. A send first tries the socket directly and leaves what did
/// not fit in a pooled backlog that the loop writes out when the socket is writable.
/// </summary>
internal sealed class NetConnection
{
    readonly object sendLock = new();
    readonly NetworkCore owner;
    byte[] backlog = Array.Empty<byte>();
    int backlogStart;
    int backlogEnd;
    int closeReason = -1;

    public NetConnection(int id, Socket socket, NetworkCore owner, int maxFrameSize)
    {
        Id = id;
        Socket = socket;
        this.owner = owner;
        socket.Blocking = false;
        socket.NoDelay = true;
        Frames = new FrameAssembler(maxFrameSize);
    }

    public int Id { get; }
    public Socket Socket { get; }
    public FrameAssembler Frames { get; }

    long undelivered;

    /// <summary>Bytes of received frames queued for delivery and not yet handed to the handler.</summary>
    public long Undelivered => Interlocked.Read(ref undelivered);

    public void AddUndelivered(int bytes) => Interlocked.Add(ref undelivered, bytes);

    /// <summary>Takes delivered bytes off the count; the remaining count.</summary>
    public long RemoveUndelivered(int bytes) => Interlocked.Add(ref undelivered, -bytes);

    /// <summary>When (<see cref="Environment.TickCount64"/>) the loop stopped reading this connection; 0 while it reads. Loop thread only.</summary>
    public long ReadPausedSince;

    /// <summary>Set when a payload failed to decode: frames still queued for this connection are dropped.</summary>
    public volatile bool DiscardIncoming;

    public bool IsClosing => Volatile.Read(ref closeReason) >= 0;

    public int CloseReason => Volatile.Read(ref closeReason);

    public bool HasBacklog
    {
        get
        {
            lock (sendLock) return backlogEnd > backlogStart;
        }
    }

    public bool Send(uint cmd, ReadOnlySpan<byte> payload)
    {
        int total = NetFrame.HeaderSize + payload.Length;
        lock (sendLock)
        {
            if (IsClosing) return false;
            bool wasEmpty = backlogEnd == backlogStart;
            if (backlogEnd - backlogStart + total > owner.MaxSendBacklog)
            {
                RequestClose(NetDisconnectReason.SendBacklogFull);
                return false;
            }
            Reserve(total);
            NetFrame.WriteHeader(backlog.AsSpan(backlogEnd), cmd, payload.Length);
            payload.CopyTo(backlog.AsSpan(backlogEnd + NetFrame.HeaderSize));
            backlogEnd += total;
            if (!FlushLocked()) return false;
            if (wasEmpty && backlogEnd > backlogStart) owner.Wake();
            return true;
        }
    }

    /// <summary>Writes as much of the backlog as the socket takes; false when the socket failed.</summary>
    public bool Flush()
    {
        lock (sendLock) return !IsClosing && FlushLocked();
    }

    bool FlushLocked()
    {
        while (backlogEnd > backlogStart)
        {
            int sent = Socket.Send(backlog.AsSpan(backlogStart, backlogEnd - backlogStart), SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock) return true;
            if (error != SocketError.Success)
            {
                RequestClose(NetDisconnectReason.SocketError);
                return false;
            }
            backlogStart += sent;
        }
        backlogStart = backlogEnd = 0;
        if (backlog.Length > 256 * 1024)
        {
            ArrayPool<byte>.Shared.Return(backlog);
            backlog = Array.Empty<byte>();
        }
        return true;
    }

    void Reserve(int count)
    {
        if (backlog.Length - backlogEnd >= count) return;
        int used = backlogEnd - backlogStart;
        if (used + count <= backlog.Length)
        {
            backlog.AsSpan(backlogStart, used).CopyTo(backlog);
        }
        else
        {
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(4096, Math.Max(backlog.Length * 2, used + count)));
            backlog.AsSpan(backlogStart, used).CopyTo(bigger);
            if (backlog.Length > 0) ArrayPool<byte>.Shared.Return(backlog);
            backlog = bigger;
        }
        backlogStart = 0;
        backlogEnd = used;
    }

    /// <summary>Marks the connection for closing with the first reason given; the loop does the closing.</summary>
    public void RequestClose(NetDisconnectReason reason)
    {
        if (Interlocked.CompareExchange(ref closeReason, (int)reason, -1) == -1) owner.QueueClose(this);
    }

    /// <summary>Closes the socket; after a local close the backlog gets one last non-blocking write first.</summary>
    public void CloseSocket()
    {
        lock (sendLock)
        {
            try
            {
                if (CloseReason == (int)NetDisconnectReason.Closed)
                {
                    while (backlogEnd > backlogStart)
                    {
                        int sent = Socket.Send(backlog.AsSpan(backlogStart, backlogEnd - backlogStart), SocketFlags.None, out var error);
                        if (error != SocketError.Success || sent <= 0) break;
                        backlogStart += sent;
                    }
                }
                Socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
            Socket.Dispose();
            if (backlog.Length > 0) ArrayPool<byte>.Shared.Return(backlog);
            backlog = Array.Empty<byte>();
            backlogStart = backlogEnd = 0;
        }
        Frames.Dispose();
    }
}
