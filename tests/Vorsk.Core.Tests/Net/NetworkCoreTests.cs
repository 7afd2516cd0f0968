/*
 * Exercises NetworkCore over real loopback sockets, with NetTestPeer as the server side.
 * NetworkHarness supplies the core, a handler that records events, and PumpUntil, which waits
 * until a condition on those events holds. The usual path is to connect, accept the matching
 * socket, act on either end, pump, and then look at the recorded events by connection id. Connect
 * results and disconnect reasons are found in the Code of an event, while a blocking Connect
 * returns its result directly. Two tests work without the harness and run the network loop on a
 * thread of their own.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Vorsk.Core.Net;

namespace Vorsk.Core.Tests.Net;

public class NetworkCoreTests
{
    [Fact]
    public void Several_connections_carry_frames_both_ways_each_under_its_own_id()
    {
        using var peer = new NetTestPeer();
        using var net = new NetworkHarness();
        var ids = new List<int>();
        var sockets = new List<Socket>();
        for (int i = 0; i < 3; i++)
        {
            // Accepting right after each connect pairs ids[i] with sockets[i]; connecting all
            // three first would leave the pairing to chance.
            ids.Add(net.Core.Connect("127.0.0.1", (uint)peer.Port));
            sockets.Add(peer.Accept());
        }
        Assert.All(ids, id => Assert.True(id > 0));
        Assert.Equal(3, ids.Distinct().Count());

        for (int i = 0; i < 3; i++)
        {
            NetTestPeer.SendFrame(sockets[i], (uint)(100 + i), [(byte)i]);
            // The sizes are 0, 300000 and 600000 bytes, so an empty payload is covered along with
            // the large ones.
            NetTestPeer.SendFrame(sockets[i], 7, new byte[i * 300_000]); // larger than the first receive buffer
        }
        net.PumpUntil(() => net.Handler.Events.Count(e => e.Kind == "frame") == 6, "six frames");

        for (int i = 0; i < 3; i++)
        {
            var frames = net.Handler.Of(ids[i]);
            Assert.Equal([(uint)(100 + i), 7u], frames.Select(f => f.Cmd));
            Assert.Equal(new[] { (byte)i }, frames[0].Payload);
            Assert.Equal(i * 300_000, frames[1].Payload.Length);
            // The way back uses a different cmd and payload for each connection, so a frame sent
            // to the wrong socket would be noticed.
            Assert.True(net.Core.Send(ids[i], (uint)(200 + i), [9, 8, (byte)i]));
            var (cmd, payload) = NetTestPeer.ReadFrame(sockets[i]);
            Assert.Equal((uint)(200 + i), cmd);
            Assert.Equal(new byte[] { 9, 8, (byte)i }, payload);
        }
        foreach (var s in sockets) s.Dispose();
    }

    [Fact]
    public void Events_reach_the_handler_only_inside_update_on_the_updating_thread()
    {
        using var peer = new NetTestPeer();
        using var net = new NetworkHarness();
        int id = net.Core.Connect("localhost", (uint)peer.Port); // host names resolve
        using var socket = peer.Accept();
        NetTestPeer.SendFrame(socket, 1, [1]);
        NetTestPeer.SendFrame(socket, 2, [2]);
        // Gives both frames time to arrive, so that the empty event list below means they are
        // being held back and not that they are late.
        Thread.Sleep(200);

        Assert.Empty(net.Handler.Events);
        net.PumpUntil(() => net.Handler.Events.Count == 2, "two frames");
        // The pumping is done by this test's thread, so the handler must have run on it and not on
        // a network thread.
        Assert.All(net.Handler.Events, e => Assert.Equal(Environment.CurrentManagedThreadId, e.ThreadId));
        Assert.True(id > 0);
    }

    [Fact]
    public void Sends_from_many_threads_at_once_arrive_whole_and_in_order_per_thread()
    {
        using var peer = new NetTestPeer();
        using var net = new NetworkHarness();
        int id = net.Core.Connect("127.0.0.1", (uint)peer.Port);
        using var socket = peer.Accept();
        const int threads = 4, perThread = 2000;

        var senders = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // The payload length depends on the thread (64, 564, 1064 or 1564 bytes) and the cmd
            // carries the thread number, so a frame mixed from two senders would not match. The
            // first four bytes number the frames of a thread.
            var payload = new byte[64 + t * 500];
            for (int n = 0; n < perThread; n++)
            {
                BinaryPrimitives.WriteInt32LittleEndian(payload, n);
                Assert.True(net.Core.Send(id, (uint)t, payload));
            }
        })).ToList();
        // The frames are read while the senders run. Joining first would leave about 6.5 MB (2000
        // * 3256 bytes) waiting unread.
        senders.ForEach(s => s.Start());

        var next = new int[threads];
        for (int i = 0; i < threads * perThread; i++)
        {
            var (cmd, payload) = NetTestPeer.ReadFrame(socket);
            Assert.Equal(64 + (int)cmd * 500, payload.Length);
            // Each thread has its own counter: frames of different threads may interleave freely,
            // but within one cmd the numbers must rise by one from 0.
            Assert.Equal(next[cmd]++, BinaryPrimitives.ReadInt32LittleEndian(payload));
        }
        senders.ForEach(s => s.Join());
    }

    [Fact]
    public void Disconnect_sends_what_was_queued_closes_the_socket_and_reports_a_local_close()
    {
        using var peer = new NetTestPeer();
        using var net = new NetworkHarness();
        int id = net.Core.Connect("127.0.0.1", (uint)peer.Port);
        using var socket = peer.Accept();

        Assert.True(net.Core.Send(id, 5, [1, 2, 3]));
        net.Core.Disconnect(id);

        Assert.Equal(5u, NetTestPeer.ReadFrame(socket).cmd);
        // A read of 0 bytes is the orderly end of the stream; it comes after the complete frame,
        // so the queued data was sent before the close.
        Assert.Equal(0, socket.Receive(new byte[1]));
        net.PumpUntil(() => net.Handler.Events.Any(e => e.Kind == "disconnect"), "the disconnect event");
        // Single also checks that the disconnect is the one event recorded for this connection.
        Assert.Equal((int)NetDisconnectReason.Closed, net.Handler.Of(id).Single().Code);
        Assert.False(net.Core.Send(id, 5, [1]));
    }

    [Fact]
    public void A_peer_that_closes_between_frames_is_reported_as_closed_by_the_peer()
    {
        using var peer = new NetTestPeer();
        using var net = new NetworkHarness();
        int id = net.Core.Connect("127.0.0.1", (uint)peer.Port);
        var socket = peer.Accept();
        NetTestPeer.SendFrame(socket, 3, [3]);
        // The stream ends exactly after a whole frame, which makes this a normal close; ending
        // inside a frame counts as truncated.
        socket.Shutdown(SocketShutdown.Both);
        socket.Dispose();

        net.PumpUntil(() => net.Handler.Events.Any(e => e.Kind == "disconnect"), "the disconnect event");

        // The frame that arrived before the close must still be delivered, and ahead of the
        // disconnect.
        Assert.Equal(["frame", "disconnect"], net.Handler.Of(id).Select(e => e.Kind));
        Assert.Equal((int)NetDisconnectReason.PeerClosed, net.Handler.Of(id)[1].Code);
    }

    /// <summary>
    /// The length in a header includes the four bytes of the cmd. So 1025 is one over the maximum
    /// of 1024 set in the test, 104 promises 100 payload bytes where 3 follow, and 2 cannot even
    /// hold the cmd. In the last case 0x80 has its continuation bit set, so the varint promises a
    /// byte that the frame does not contain.
    /// </summary>
    public static TheoryData<string, byte[], NetDisconnectReason> MisbehavingPeers => new()
    {
        { "length over the maximum", Header(1025, 1), NetDisconnectReason.FrameTooLarge },
        { "cut off in the header", [0, 0, 0], NetDisconnectReason.TruncatedFrame },
        { "cut off in the payload", [.. Header(104, 1), 1, 2, 3], NetDisconnectReason.TruncatedFrame },
        { "length too short for the cmd", Header(2, 1), NetDisconnectReason.MalformedFrame },
        { "payload that does not decode", [.. Header(4 + 2, 42), 0x08, 0x80], NetDisconnectReason.UndecodablePayload },
    };

    [Theory]
    [MemberData(nameof(MisbehavingPeers))]
    public void A_misbehaving_peer_is_dropped_with_its_reason_while_other_connections_go_on(string why, byte[] bytes, NetDisconnectReason reason)
    {
        using var peer = new NetTestPeer();
        using var net = new NetworkHarness();
        net.Core.MaxFrameSize = 1024;
        net.Core.Schema.Add("syntax = \"proto3\"; message Probe { int32 value = 1; }");
        // Binding cmd 42 is what makes its payload subject to decoding. Cmd 1 stays unbound, so
        // its frames pass as raw bytes.
        Assert.True(net.Core.BindProtocol(42, "Probe"));
        int bad = net.Core.Connect("127.0.0.1", (uint)peer.Port);
        using var badSocket = peer.Accept();
        int good = net.Core.Connect("127.0.0.1", (uint)peer.Port);
        using var goodSocket = peer.Accept();

        // A good frame goes first, to show that what came before the fault is still delivered.
        NetTestPeer.SendFrame(badSocket, 1, [1]);
        badSocket.Send(bytes);
        // A cut-off frame is recognised when the stream ends. Sending more bytes would be read as
        // the rest of that frame, so in these cases the sending side is closed instead.
        if (reason == NetDisconnectReason.TruncatedFrame) badSocket.Shutdown(SocketShutdown.Send);
        else NetTestPeer.SendFrame(badSocket, 1, [2]); // never delivered: the stream is broken or the peer dropped

        net.PumpUntil(() => net.Handler.Of(bad).Any(e => e.Kind == "disconnect"), why);

        var disconnect = net.Handler.Of(bad).Single(e => e.Kind == "disconnect");
        Assert.Equal((int)reason, disconnect.Code);
        Assert.Equal(new byte[] { 1 }, net.Handler.Of(bad).First(e => e.Kind == "frame").Payload);
        Assert.DoesNotContain(net.Handler.Of(bad), e => e.Kind == "frame" && e.Payload.SequenceEqual(new byte[] { 2 }));

        // 0x08 0x05 is a valid Probe with value = 5, sent under the same bound cmd that the last
        // case breaks on the other connection.
        NetTestPeer.SendFrame(goodSocket, 42, [0x08, 0x05]);
        net.PumpUntil(() => net.Handler.Of(good).Any(), "a frame on the good connection");
        Assert.Equal(42u, net.Handler.Of(good).Single().Cmd);
        Assert.True(net.Core.Send(good, 1, [1]));
        Assert.Equal(1u, NetTestPeer.ReadFrame(goodSocket).cmd);
    }

    [Fact]
    public void The_flat_send_takes_bytes_or_text_of_byte_characters_from_any_thread()
    {
        using var peer = new NetTestPeer();
        var p = NativeCore.NetWork_Create();
        NativeCore.NetWork_Start(p);
        var loop = new Thread(() => NativeCore.NetWork_UpdateThread(p));
        loop.Start();
        int id = NativeCore.NetWork_Connect(p, "127.0.0.1", (uint)peer.Port);
        using var socket = peer.Accept();

        var heartbeat = new Thread(() => Assert.True(NativeCore.NetWork_Send(p, id, 77, "\0\0\0\0", 4)));
        heartbeat.Start();
        // Joining before the next send fixes the order on the wire, so cmd 77 can be expected
        // ahead of 78.
        heartbeat.Join();
        // The last argument is the number of bytes to send: 2 of the 3 bytes go out. A count
        // beyond the end of the array is refused on the next line, and nothing of it reaches the
        // peer.
        Assert.True(NativeCore.NetWork_Send(p, id, 78, new byte[] { 1, 2, 3 }, 2));
        Assert.False(NativeCore.NetWork_Send(p, id, 78, new byte[] { 1 }, 2));

        var (cmd, payload) = NetTestPeer.ReadFrame(socket);
        Assert.Equal(77u, cmd);
        Assert.Equal(new byte[4], payload);
        (cmd, payload) = NetTestPeer.ReadFrame(socket);
        Assert.Equal(78u, cmd);
        Assert.Equal(new byte[] { 1, 2 }, payload);
        // The loop has to end before the handle is stopped and destroyed, since its thread is
        // working with it.
        NativeCore.NetWork_StopThread(p);
        Assert.True(loop.Join(TimeSpan.FromSeconds(5)));
        NativeCore.NetWork_Stop(p);
        NativeCore.NetWork_Destroy(p);
        // A send through a destroyed handle returns false and does not throw.
        Assert.False(NativeCore.NetWork_Send(p, id, 78, new byte[] { 1 }, 1));
    }

    [Fact]
    public void A_peer_that_stops_reading_is_dropped_once_the_unsent_data_passes_the_limit()
    {
        using var peer = new NetTestPeer();
        using var net = new NetworkHarness();
        net.Core.MaxSendBacklog = 1024 * 1024;
        int id = net.Core.Connect("127.0.0.1", (uint)peer.Port);
        using var socket = peer.Accept(); // never read from

        // At 64 KB each, 16 payloads make up the 1 MB limit, but more are accepted because the
        // system's socket buffers take some first. That amount varies, so the loop runs until Send
        // refuses, with a cap that keeps the test from running forever.
        var payload = new byte[64 * 1024];
        int sent = 0;
        while (net.Core.Send(id, 1, payload)) Assert.True(++sent < 10_000, "the backlog never filled");

        net.PumpUntil(() => net.Handler.Of(id).Any(e => e.Kind == "disconnect"), "the disconnect event");
        Assert.Equal((int)NetDisconnectReason.SendBacklogFull, net.Handler.Of(id).Single().Code);
    }

    [Fact]
    public void Frames_over_the_maximum_size_are_not_sent()
    {
        using var peer = new NetTestPeer();
        using var net = new NetworkHarness();
        net.Core.MaxFrameSize = 1024;
        int id = net.Core.Connect("127.0.0.1", (uint)peer.Port);
        using var socket = peer.Accept();

        // The cmd counts towards the frame size: 1021 + 4 = 1025 is one over the limit, and 1020 +
        // 4 = 1024 just fits.
        Assert.False(net.Core.Send(id, 1, new byte[1021]));
        Assert.True(net.Core.Send(id, 1, new byte[1020]));
        Assert.Equal(1020, NetTestPeer.ReadFrame(socket).payload.Length);
    }

    [Fact]
    public void An_asynchronous_connect_reports_success_before_the_first_frame()
    {
        using var peer = new NetTestPeer();
        using var net = new NetworkHarness();

        int id = net.Core.ConnectAsync("localhost", (uint)peer.Port, 5000);
        using var socket = peer.Accept();
        // The frame is sent before the first pump, so both events may be waiting together; the
        // connect must still be reported first.
        NetTestPeer.SendFrame(socket, 9, [9]);
        net.PumpUntil(() => net.Handler.Of(id).Count == 2, "connect and frame");

        Assert.True(id > 0);
        Assert.Equal(["connect", "frame"], net.Handler.Of(id).Select(e => e.Kind));
        Assert.Equal(NetConnectResult.Connected, net.Handler.Of(id)[0].Code);
    }

    [Fact]
    public void An_asynchronous_connect_to_a_closed_port_reports_refused()
    {
        int closedPort;
        // The probe gets a free port from the system and gives it up at once, which leaves a port
        // number with no listener behind it.
        using (var probe = new NetTestPeer()) closedPort = probe.Port;
        using var net = new NetworkHarness();

        int id = net.Core.ConnectAsync("127.0.0.1", (uint)closedPort, 5000);
        net.PumpUntil(() => net.Handler.Of(id).Any(), "the connect result");

        Assert.Equal(NetConnectResult.Refused, net.Handler.Of(id).Single().Code);
        // The blocking form returns the failure code in the place where a connection id would be.
        Assert.Equal(NetConnectResult.Refused, net.Core.Connect("127.0.0.1", (uint)closedPort));
    }

    [Fact]
    public void An_asynchronous_connect_to_an_address_that_never_answers_times_out()
    {
        // A listener whose accept queue is full drops further handshakes without a word.
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        silent.Listen(0);
        var endPoint = (IPEndPoint)silent.LocalEndPoint!;
        var fillers = new List<Socket>();
        for (int i = 0; i < 4; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // The tasks are not awaited, because those beyond the queue's capacity may not finish
            // during the test.
            _ = filler.ConnectAsync(endPoint);
            fillers.Add(filler);
        }
        // The fillers need a moment to occupy the queue; otherwise the connect under test could
        // still be accepted.
        Thread.Sleep(100);
        using var net = new NetworkHarness();

        int id = net.Core.ConnectAsync("127.0.0.1", (uint)endPoint.Port, 300);
        net.PumpUntil(() => net.Handler.Of(id).Any(), "the connect result");

        Assert.Equal(NetConnectResult.TimedOut, net.Handler.Of(id).Single().Code);
        fillers.ForEach(f => f.Dispose());
    }

    [Fact]
    public void Disconnect_during_an_asynchronous_connect_cancels_it()
    {
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        silent.Listen(0);
        var endPoint = (IPEndPoint)silent.LocalEndPoint!;
        var fillers = Enumerable.Range(0, 4).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)).ToList();
        fillers.ForEach(f => _ = f.ConnectAsync(endPoint));
        Thread.Sleep(100);
        using var net = new NetworkHarness();

        // The timeout is long, so that the result comes from the Disconnect below and not from
        // time running out.
        int id = net.Core.ConnectAsync("127.0.0.1", (uint)endPoint.Port, 10_000);
        net.Core.Disconnect(id);
        net.PumpUntil(() => net.Handler.Of(id).Any(), "the connect result");

        // A cancelled attempt reports its end as a connect result, and that is the one event
        // recorded for the id.
        Assert.Equal(NetConnectResult.Cancelled, net.Handler.Of(id).Single().Code);
        fillers.ForEach(f => f.Dispose());
    }

    [Theory]
    [InlineData("", 80)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", 70000)]
    public void Connecting_with_bad_arguments_fails_at_once(string host, uint port)
    {
        using var net = new NetworkHarness();

        // A port has 16 bits, so 70000 is over the maximum of 65535, although the uint parameter
        // admits it. Both forms return the error from the call itself, with no event to wait for.
        Assert.Equal(NetConnectResult.InvalidArgument, net.Core.Connect(host, port));
        Assert.Equal(NetConnectResult.InvalidArgument, net.Core.ConnectAsync(host, port, 100));
    }

    [Fact]
    public void Stop_closes_every_connection_and_the_loop_ends()
    {
        using var peer = new NetTestPeer();
        var core = new NetworkCore();
        core.Start();
        // RunLoop gets its own thread here, because the test is about Stop making it return.
        var loop = new Thread(core.RunLoop);
        loop.Start();
        core.Connect("127.0.0.1", (uint)peer.Port);
        using var socket = peer.Accept();

        core.Stop();

        Assert.True(loop.Join(TimeSpan.FromSeconds(5)));
        // The peer sees the end of the stream, so the socket was really closed and not just
        // dropped from the list.
        Assert.Equal(0, socket.Receive(new byte[1]));
        Assert.Equal(0, core.ConnectionCount);
        // A stopped core takes no new connections, even though the peer is still listening and the
        // arguments are good.
        Assert.Equal(NetConnectResult.InvalidArgument, core.Connect("127.0.0.1", (uint)peer.Port));
        core.Dispose();
    }

    /// <summary>
    /// Builds just the eight header bytes, length and then cmd, both big-endian. The length is
    /// written as given, without regard to any payload, so that the cases above can announce sizes
    /// that are not true.
    /// </summary>
    static byte[] Header(uint length, uint cmd)
    {
        var header = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(header, length);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), cmd);
        return header;
    }
}
