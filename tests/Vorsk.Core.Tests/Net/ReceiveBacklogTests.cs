/*
 * Checks that the client bounds the memory it spends on frames nobody has taken yet. Flood sends
 * from its own thread while the test thread decides when to call Update through the harness, so
 * withholding the pump makes the backlog grow. One test then pumps and expects the whole flood to
 * arrive; the other goes on withholding and expects a disconnect. CountingHandler keeps no
 * payload, so heap growth is not caused by the handler.
 */
using System.Net.Sockets;
using Vorsk.Core.Net;
using Vorsk.Core.Net.Protobuf;

namespace Vorsk.Core.Tests.Net;

/// <summary>A server that sends frames faster than the main thread takes them.</summary>
public sealed class ReceiveBacklogTests
{
    const int FramePayload = 64 * 1024;
    /// <summary>
    /// A whole multiple of FramePayload, 4096 frames. Sender and handler both count payload bytes
    /// alone, so the total is hit exactly, as the equality test in the pump requires.
    /// </summary>
    const long FloodBytes = 256L * 1024 * 1024;

    /// <summary>Counts what arrives and keeps nothing.</summary>
    sealed class CountingHandler : INetEventHandler
    {
        public long Bytes;
        public int? DisconnectReason;
        public void OnConnect(int id, int result) { }
        public void OnDisconnect(int id, int reason) => DisconnectReason = reason;
        public bool OnReceive(int id, uint cmd, ReadOnlySpan<byte> payload, ProtoMessageType? messageType)
        {
            Bytes += payload.Length;
            return true;
        }
    }

    /// <summary>Sends <see cref="FloodBytes"/> in frames as fast as the socket takes them, on its own thread.</summary>
    sealed class Flood : IDisposable
    {
        readonly Socket _socket;
        readonly Thread _thread;
        long _sent;

        public Flood(Socket socket)
        {
            _socket = socket;
            _thread = new Thread(Run) { IsBackground = true, Name = "flooding server" };
            _thread.Start();
        }

        /// <summary>
        /// Written by the flooding thread and read by the test thread, so the 64-bit counter goes
        /// through Interlocked.
        /// </summary>
        public long Sent => Interlocked.Read(ref _sent);
        public bool Finished => !_thread.IsAlive;

        void Run()
        {
            var frame = NetFrame.Build(1, new byte[FramePayload]);
            try
            {
                while (Sent < FloodBytes)
                {
                    // Blocks once the socket buffers are full, which is how the client's pause
                    // becomes visible: Sent stops growing.
                    _socket.Send(frame);
                    Interlocked.Add(ref _sent, FramePayload);
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }

        /// <summary>Waits until the server cannot send more (the client stopped reading) or has sent everything.</summary>
        public void WaitUntilHeldBack()
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // No count can equal -1, so at least two samples 500 ms apart are needed before the
            // sender is taken as stuck. The deadline also ends the wait without a word, so callers
            // must check the outcome themselves.
            long last = -1;
            while (DateTime.UtcNow < deadline && !Finished)
            {
                long now = Sent;
                if (now == last) return;
                last = now;
                Thread.Sleep(500);
            }
        }

        public void Dispose()
        {
            // Closing the socket comes first because it makes a blocked Send throw, which Run
            // catches to end its thread; joining first would just wait out the ten seconds.
            _socket.Dispose();
            _thread.Join(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// Forces a full collection so that garbage is not counted as memory held.
    /// </summary>
    static long Heap() => GC.GetTotalMemory(forceFullCollection: true);

    [Fact]
    public void The_loop_stops_reading_at_the_limit_so_the_server_waits_and_reads_again_as_frames_are_delivered()
    {
        var handler = new CountingHandler();
        using var net = new NetworkHarness();
        net.Core.Handler = handler;
        net.Core.MaxReceiveBacklog = 4 * 1024 * 1024;
        using var peer = new NetTestPeer();
        int id = net.Core.Connect("127.0.0.1", (uint)peer.Port);
        Assert.True(id > 0);
        long before = Heap();
        using var flood = new Flood(peer.Accept());

        // Nothing calls Update up to here, so each frame read stays undelivered. A client without
        // a limit would let the flood finish.
        flood.WaitUntilHeldBack();
        Assert.False(flood.Finished, "the client took the whole flood without delivering it");
        long held = Heap() - before;
        Assert.True(held < 32L * 1024 * 1024, $"{held / 1024 / 1024} MiB held for undelivered frames");

        long peak = 0;
        net.PumpUntil(() =>
        {
            // Sampled before each Update and without forcing a collection, so it includes garbage;
            // that is why the bound below is 96 MiB rather than 32.
            peak = Math.Max(peak, GC.GetTotalMemory(false) - before);
            return handler.Bytes == FloodBytes;
        }, "the whole flood", seconds: 120);
        Assert.True(peak < 96L * 1024 * 1024, $"peak managed heap grew by {peak / 1024 / 1024} MiB");
        Assert.Null(handler.DisconnectReason);
    }

    [Fact]
    public void A_peer_that_keeps_the_backlog_over_the_limit_past_the_time_out_is_disconnected_with_the_reason()
    {
        var handler = new CountingHandler();
        using var net = new NetworkHarness();
        net.Core.Handler = handler;
        net.Core.MaxReceiveBacklog = 1024 * 1024;
        net.Core.ReceiveStallTimeoutMilliseconds = 200;
        using var peer = new NetTestPeer();
        net.Core.Connect("127.0.0.1", (uint)peer.Port);
        using var flood = new Flood(peer.Accept());

        // Sleeps instead of pumping, since Update would deliver frames and drain the backlog. The
        // connection must therefore be dropped by the network loop itself, while the handler hears
        // of it later, in PumpUntil.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (net.Core.ConnectionCount > 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal(0, net.Core.ConnectionCount);

        net.PumpUntil(() => handler.DisconnectReason != null, "the disconnect");
        Assert.Equal((int)NetDisconnectReason.ReceiveBacklogFull, handler.DisconnectReason);
        // Twice the 1 MiB limit, which leaves room for data read just as the limit was reached.
        Assert.True(handler.Bytes <= 2 * 1024 * 1024, handler.Bytes + " bytes were read past the limit");
    }
}
