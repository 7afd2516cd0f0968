using Vorsk.Core.Logging;
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Vorsk.Core.Net.Protobuf;

namespace Vorsk.Core.Net;

/// <summary>
/// The game-server connection object behind the <c>NetWork_</c> entry points: several TCP connections
/// with ids, framed as <see cref="NetFrame"/>, a network loop on the thread that calls
/// <see cref="RunLoop"/>, and an event queue that reaches the handler only inside <see cref="Update"/>.
/// <see cref="Send"/> is safe from any thread. Cmds bound to message types (<see cref="BindProtocol"/>)
/// reach the handler with their type; a peer that breaks the framing, or a payload the handler cannot
/// decode, ends that connection alone with a <see cref="NetDisconnectReason"/>.
/// </summary>
public sealed class NetworkCore : IDisposable
{
    readonly ConcurrentDictionary<int, NetConnection> connections = new();
    readonly ConcurrentDictionary<int, CancellationTokenSource> connecting = new();
    readonly ConcurrentQueue<NetEvent> events = new();
    readonly ConcurrentQueue<NetConnection> added = new();
    readonly ConcurrentQueue<NetConnection> closing = new();
    readonly Dictionary<uint, ProtoMessageType> protocols = new();
    readonly ManualResetEventSlim loopExited = new(true);
    readonly Socket wakeSocket;
    readonly EndPoint wakeEndPoint;
    readonly byte[] wakeByte = new byte[1];
    readonly byte[] wakeDrain = new byte[64];
    int nextId;
    int loopRunning;
    int wakePending;
    volatile bool stopRequested;
    volatile bool started;

    public NetworkCore()
    {
        wakeSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        wakeSocket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        wakeSocket.Blocking = false;
        wakeEndPoint = wakeSocket.LocalEndPoint!;
    }

    /// <summary>Largest length field accepted from a peer and sent to one (cmd plus payload); 4 MiB by default.</summary>
    public int MaxFrameSize { get; set; } = NetFrame.DefaultMaxFrameSize;

    /// <summary>Unsent bytes a connection may hold before it is dropped with <see cref="NetDisconnectReason.SendBacklogFull"/>.</summary>
    public int MaxSendBacklog { get; set; } = 64 * 1024 * 1024;

    /// <summary>
    /// Received bytes a connection may have waiting for <see cref="Update"/> before the loop stops reading it
    /// (so TCP makes the peer wait); reading resumes once deliveries bring it back under. 16 MiB by default.
    /// </summary>
    public long MaxReceiveBacklog { get; set; } = 16 * 1024 * 1024;

    /// <summary>How long a connection may stay over <see cref="MaxReceiveBacklog"/> before it is dropped with <see cref="NetDisconnectReason.ReceiveBacklogFull"/>; 30 s by default.</summary>
    public int ReceiveStallTimeoutMilliseconds { get; set; } = 30_000;

    /// <summary>Time-out of the blocking <see cref="Connect"/>, and of <see cref="ConnectAsync"/> given 0.</summary>
    public int ConnectTimeoutMilliseconds { get; set; } = 10_000;

    /// <summary>The schemas registered for this network object.</summary>
    public ProtoSchema Schema { get; } = new();

    /// <summary>Receives the events inside <see cref="Update"/>; none means events are dropped there.</summary>
    public INetEventHandler? Handler { get; set; }

    public bool IsStarted => started;

    /// <summary>The script side, once a Lua state is registered; it is also the <see cref="Handler"/> then.</summary>
    public LuaNetHandler? Lua { get; set; }

    /// <summary>Connections open now (connecting ones not included).</summary>
    public int ConnectionCount => connections.Count;

    public void Start()
    {
        started = true;
        stopRequested = false;
    }

    /// <summary>Binds <paramref name="cmd"/> to a message type of <see cref="Schema"/>; false when the type is unknown.</summary>
    public bool BindProtocol(uint cmd, string messageType)
    {
        var type = Schema.FindMessage(messageType);
        if (type == null) return false;
        lock (protocols) protocols[cmd] = type;
        return true;
    }

    public ProtoMessageType? FindProtocol(uint cmd)
    {
        lock (protocols) return protocols.TryGetValue(cmd, out var t) ? t : null;
    }

    // ---------------------------------------------------------------- connecting

    /// <summary>Connects and waits; returns the connection id or a negative <see cref="NetConnectResult"/>. No connect event follows.</summary>
    public int Connect(string host, uint port)
    {
        if (!CanConnect(host, port)) return NetConnectResult.InvalidArgument;
        using var timeout = new CancellationTokenSource(ConnectTimeoutMilliseconds);
        var (socket, result) = OpenAsync(host, (int)port, timeout.Token, () => false).GetAwaiter().GetResult();
        if (socket == null) return result;
        int id = Interlocked.Increment(ref nextId);
        Register(id, socket);
        return id;
    }

    /// <summary>
    /// Starts connecting and returns the connection id at once (or <see cref="NetConnectResult.InvalidArgument"/>);
    /// the connect handler gets (id, result) within <paramref name="timeoutMilliseconds"/> (0: the default time-out).
    /// </summary>
    public int ConnectAsync(string host, uint port, ulong timeoutMilliseconds)
    {
        if (!CanConnect(host, port)) return NetConnectResult.InvalidArgument;
        int id = Interlocked.Increment(ref nextId);
        var cts = new CancellationTokenSource();
        long ms = timeoutMilliseconds == 0 ? ConnectTimeoutMilliseconds : (long)Math.Min(timeoutMilliseconds, int.MaxValue);
        cts.CancelAfter(TimeSpan.FromMilliseconds(ms));
        connecting[id] = cts;
        _ = ConnectInBackground(id, host, (int)port, cts);
        return id;
    }

    bool CanConnect(string host, uint port) => started && !string.IsNullOrWhiteSpace(host) && port is >= 1 and <= 65535;

    async Task ConnectInBackground(int id, string host, int port, CancellationTokenSource cts)
    {
        bool cancelledByUser = false;
        var (socket, result) = await OpenAsync(host, port, cts.Token, () => cancelledByUser = !connecting.ContainsKey(id)).ConfigureAwait(false);
        bool stillWanted = connecting.TryRemove(id, out _) && started;
        cts.Dispose();
        if (socket != null && !stillWanted)
        {
            socket.Dispose();
            socket = null;
            result = NetConnectResult.Cancelled;
        }
        if (socket == null)
        {
            if (cancelledByUser || !stillWanted) result = NetConnectResult.Cancelled;
            events.Enqueue(new NetEvent(NetEventKind.Connect, id, result, 0, null, 0, null));
            return;
        }
        // The connect event is queued before the loop can see the socket, so it precedes every frame.
        events.Enqueue(new NetEvent(NetEventKind.Connect, id, NetConnectResult.Connected, 0, null, 0, null));
        Register(id, socket);
    }

    void Register(int id, Socket socket)
    {
        var connection = new NetConnection(id, socket, this, MaxFrameSize);
        connections[id] = connection;
        added.Enqueue(connection);
        Wake();
    }

    /// <summary>Resolves the host (IPv4 addresses first) and tries each address until one accepts.</summary>
    static async Task<(Socket? socket, int result)> OpenAsync(string host, int port, CancellationToken token, Func<bool> onCancel)
    {
        IPAddress[] addresses;
        try
        {
            addresses = IPAddress.TryParse(host, out var literal)
                ? [literal]
                : await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return (null, onCancel() ? NetConnectResult.Cancelled : NetConnectResult.TimedOut);
        }
        catch (SocketException)
        {
            return (null, NetConnectResult.ResolveFailed);
        }
        if (addresses.Length == 0) return (null, NetConnectResult.ResolveFailed);
        Array.Sort(addresses, (a, b) => (a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1) - (b.AddressFamily == AddressFamily.InterNetwork ? 0 : 1));

        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await socket.ConnectAsync(new IPEndPoint(address, port), token).ConfigureAwait(false);
                return (socket, NetConnectResult.Connected);
            }
            catch (OperationCanceledException)
            {
                socket.Dispose();
                return (null, onCancel() ? NetConnectResult.Cancelled : NetConnectResult.TimedOut);
            }
            catch (SocketException)
            {
                socket.Dispose();
            }
        }
        return (null, NetConnectResult.Refused);
    }

    /// <summary>Closes a connection (its unsent frames get a last chance to go out) or cancels a connect in progress.</summary>
    public void Disconnect(int id)
    {
        if (connecting.TryRemove(id, out var cts))
        {
            try { cts.Cancel(); } catch (ObjectDisposedException) { }
            return;
        }
        if (connections.TryGetValue(id, out var connection)) connection.RequestClose(NetDisconnectReason.Closed);
    }

    // ---------------------------------------------------------------- sending

    /// <summary>Sends one frame; false when the id is not an open connection or the payload is over the maximum. Any thread.</summary>
    public bool Send(int id, uint cmd, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxFrameSize - 4) return false;
        return connections.TryGetValue(id, out var connection) && connection.Send(cmd, payload);
    }

    [ThreadStatic] static ProtoBuffer? encodeBuffer;
    [ThreadStatic] static ProtoMessageSource? encodeSource;

    /// <summary>Encodes <paramref name="message"/> and sends it; a value of the wrong type throws <see cref="ProtoException"/>.</summary>
    public bool Send(int id, uint cmd, ProtoMessage message)
    {
        var buffer = encodeBuffer ??= new ProtoBuffer(1024);
        var source = encodeSource ??= new ProtoMessageSource();
        buffer.Clear();
        ProtoEncoder.Encode(message.Type, source.Reset(message), buffer);
        return Send(id, cmd, buffer.WrittenSpan);
    }

    // ---------------------------------------------------------------- the loop

    /// <summary>Runs the network loop on the calling thread until <see cref="StopLoop"/> (or <see cref="Stop"/>).</summary>
    public void RunLoop()
    {
        if (Interlocked.Exchange(ref loopRunning, 1) == 1) return;
        loopExited.Reset();
        var sockets = new Dictionary<Socket, NetConnection>();
        var readList = new List<Socket>();
        var writeList = new List<Socket>();
        try
        {
            while (!stopRequested) Iterate(sockets, readList, writeList);
        }
        finally
        {
            Volatile.Write(ref loopRunning, 0);
            loopExited.Set();
        }
    }

    /// <summary>Makes <see cref="RunLoop"/> return; also before it started.</summary>
    public void StopLoop()
    {
        stopRequested = true;
        Wake();
    }

    void Iterate(Dictionary<Socket, NetConnection> sockets, List<Socket> readList, List<Socket> writeList)
    {
        while (added.TryDequeue(out var connection))
            if (!connection.IsClosing) sockets[connection.Socket] = connection;
        while (closing.TryDequeue(out var connection))
        {
            sockets.Remove(connection.Socket);
            Close(connection);
        }

        readList.Clear();
        writeList.Clear();
        readList.Add(wakeSocket);
        long now = Environment.TickCount64;
        foreach (var (socket, connection) in sockets)
        {
            if (connection.IsClosing) continue;
            if (MayRead(connection, now)) readList.Add(socket);
            if (connection.HasBacklog) writeList.Add(socket);
        }
        Volatile.Write(ref wakePending, 0);
        try
        {
            Socket.Select(readList, writeList.Count > 0 ? writeList : null, null, 100_000);
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        catch (SocketException)
        {
            return;
        }

        foreach (var socket in readList)
        {
            if (socket == wakeSocket)
            {
                while (wakeSocket.Available > 0) wakeSocket.Receive(wakeDrain, SocketFlags.None, out _);
                continue;
            }
            if (sockets.TryGetValue(socket, out var connection) && !connection.IsClosing) Receive(connection);
        }
        foreach (var socket in writeList)
            if (sockets.TryGetValue(socket, out var connection)) connection.Flush();
    }

    /// <summary>False while the connection's undelivered frames are over the limit; drops it once that lasts past the time-out.</summary>
    bool MayRead(NetConnection connection, long now)
    {
        if (connection.Undelivered < MaxReceiveBacklog)
        {
            connection.ReadPausedSince = 0;
            return true;
        }
        if (connection.ReadPausedSince == 0) connection.ReadPausedSince = now;
        else if (now - connection.ReadPausedSince > ReceiveStallTimeoutMilliseconds) connection.RequestClose(NetDisconnectReason.ReceiveBacklogFull);
        return false;
    }

    void Receive(NetConnection connection)
    {
        var frames = connection.Frames;
        int count = connection.Socket.Receive(frames.GetReceiveSpan(), SocketFlags.None, out var error);
        if (error == SocketError.WouldBlock) return;
        if (error != SocketError.Success)
        {
            connection.RequestClose(NetDisconnectReason.SocketError);
            return;
        }
        if (count == 0)
        {
            connection.RequestClose(frames.HasPartialFrame ? NetDisconnectReason.TruncatedFrame : NetDisconnectReason.PeerClosed);
            return;
        }
        frames.Commit(count);
        while (true)
        {
            switch (frames.TryReadFrame(out uint cmd, out var payload))
            {
                case FrameStatus.Frame:
                    var copy = ArrayPool<byte>.Shared.Rent(Math.Max(payload.Length, 1));
                    payload.CopyTo(copy);
                    connection.AddUndelivered(payload.Length + NetFrame.HeaderSize);
                    events.Enqueue(new NetEvent(NetEventKind.Frame, connection.Id, 0, cmd, copy, payload.Length, connection));
                    continue;
                case FrameStatus.TooLarge:
                    connection.RequestClose(NetDisconnectReason.FrameTooLarge);
                    return;
                case FrameStatus.Malformed:
                    connection.RequestClose(NetDisconnectReason.MalformedFrame);
                    return;
                default:
                    return;
            }
        }
    }

    void Close(NetConnection connection)
    {
        if (!connections.TryRemove(new KeyValuePair<int, NetConnection>(connection.Id, connection))) return;
        connection.CloseSocket();
        events.Enqueue(new NetEvent(NetEventKind.Disconnect, connection.Id, connection.CloseReason, 0, null, 0, null));
    }

    internal void QueueClose(NetConnection connection)
    {
        closing.Enqueue(connection);
        Wake();
    }

    internal void Wake()
    {
        if (Interlocked.Exchange(ref wakePending, 1) == 1) return;
        try
        {
            wakeSocket.SendTo(wakeByte, wakeEndPoint);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    // ---------------------------------------------------------------- delivery

    /// <summary>Delivers the events queued so far to <see cref="Handler"/>; returns how many were delivered.</summary>
    public int Update()
    {
        int budget = events.Count;
        int delivered = 0;
        var handler = Handler;
        while (delivered < budget && events.TryDequeue(out var ev))
        {
            delivered++;
            try
            {
                switch (ev.Kind)
                {
                    case NetEventKind.Connect:
                        handler?.OnConnect(ev.Id, ev.Code);
                        break;
                    case NetEventKind.Disconnect:
                        handler?.OnDisconnect(ev.Id, ev.Code);
                        break;
                    case NetEventKind.Frame:
                        if (ev.Connection!.DiscardIncoming || handler == null) break;
                        var type = FindProtocol(ev.Cmd);
                        if (!handler.OnReceive(ev.Id, ev.Cmd, ev.Buffer.AsSpan(0, ev.Length), type))
                        {
                            ev.Connection.DiscardIncoming = true;
                            ev.Connection.RequestClose(NetDisconnectReason.UndecodablePayload);
                        }
                        break;
                }
            }
            catch (Exception e)
            {
                NativeLog.Write($"NetWork: handler of connection {ev.Id} failed: {e}");
            }
            finally
            {
                if (ev.Buffer != null) ArrayPool<byte>.Shared.Return(ev.Buffer);
                if (ev.Kind == NetEventKind.Frame) Delivered(ev.Connection!, ev.Length + NetFrame.HeaderSize);
            }
        }
        return delivered;
    }

    void Delivered(NetConnection connection, int bytes)
    {
        long before = connection.RemoveUndelivered(bytes) + bytes;
        // The loop waits in select without this socket: wake it when the backlog just fell under the limit.
        if (before >= MaxReceiveBacklog && before - bytes < MaxReceiveBacklog) Wake();
    }

    // ---------------------------------------------------------------- stopping

    /// <summary>Stops the loop, closes every connection and cancels every connect; undelivered events are dropped.</summary>
    public void Stop()
    {
        started = false;
        StopLoop();
        if (Volatile.Read(ref loopRunning) == 1) loopExited.Wait(TimeSpan.FromSeconds(5));
        foreach (var id in connecting.Keys) Disconnect(id);
        foreach (var connection in connections.Values)
        {
            connection.RequestClose(NetDisconnectReason.Closed);
            if (connections.TryRemove(new KeyValuePair<int, NetConnection>(connection.Id, connection))) connection.CloseSocket();
        }
        while (added.TryDequeue(out _)) { }
        while (closing.TryDequeue(out _)) { }
        while (events.TryDequeue(out var ev))
            if (ev.Buffer != null) ArrayPool<byte>.Shared.Return(ev.Buffer);
    }

    public void Dispose()
    {
        Stop();
        Lua?.Dispose();
        Lua = null;
        wakeSocket.Dispose();
        loopExited.Dispose();
    }
}
