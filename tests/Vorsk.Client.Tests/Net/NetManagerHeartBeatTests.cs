/*
 * Checks when the network manager's background thread sends heartbeats, and how Start and Stop
 * treat its threads, handle and settings. The constructor resets client state and shortens the
 * heartbeat second before it takes the shared manager instance. Most tests then call
 * StartAndConnect, which starts the manager, connects to the FramePeer and sets the heartbeat
 * command, but leaves sending to a separate enable call. Frames are read from the peer's queue, so
 * a sent heartbeat is awaited and an unwanted one shows up as a leftover.
 */
using VorskClient;

namespace Vorsk.Client.Tests.Net;

/// <summary>
/// The background heartbeat and the manager's threads against a real TCP peer on 127.0.0.1. One heartbeat
/// "second" is shortened to <see cref="Second"/> milliseconds; the tests count frames, never time them.
/// </summary>
public sealed class NetManagerHeartBeatTests : IDisposable
{
    const int Second = 100;
    const uint HeartBeatCmd = 1;

    readonly FramePeer _peer = new();
    readonly NetManager _net;

    public NetManagerHeartBeatTests()
    {
        ClientReset.All();
        NetManager.HeartBeatSecondMilliseconds = Second;
        _net = NetManager.Instance;
    }

    public void Dispose()
    {
        // Stop ends the heartbeat thread before the static pace goes back to 1000, so no running
        // loop sees the change.
        _net.Stop();
        NetManager.HeartBeatSecondMilliseconds = 1000;
        _peer.Dispose();
        ClientReset.All();
    }

    /// <summary>
    /// A positive result from Connect is the connection id, and a negative one means failure. The
    /// id must exist before the heartbeat can be tied to it.
    /// </summary>
    int StartAndConnect()
    {
        _net.Start();
        int id = _net.Connect("127.0.0.1", _peer.Port);
        Assert.True(id > 0, $"connect gave {id}");
        _net.SetBackGroundHeartBeatInfo(id, (int)HeartBeatCmd);
        return id;
    }

    static void AssertHeartBeat((uint Cmd, byte[] Payload)? frame)
    {
        Assert.NotNull(frame);
        Assert.Equal(HeartBeatCmd, frame.Value.Cmd);
        // A heartbeat carries four zero bytes as its payload.
        Assert.Equal(new byte[4], frame.Value.Payload);
    }

    [Theory]
    [InlineData(5, 20, 4)] // at 0, 5, 10 and 15, not at 20
    [InlineData(5, 0, 0)]  // nothing, but the thread keeps waking
    [InlineData(2, 5, 3)]  // at 0, 2 and 4
    public void An_enabled_heartbeat_sends_from_the_start_every_interval_until_the_duration_has_passed(int interval, int duration, int expected)
    {
        StartAndConnect();
        _net.SetBackGroundHeartBeatEnable(true, interval, duration);
        for (int i = 0; i < expected; i++) AssertHeartBeat(_peer.Next());
        // Two more passes of the loop must not send.
        Thread.Sleep(Math.Max(duration - (expected - 1) * interval, 0) * Second + 2 * interval * Second);
        // The wait above covers the rest of the duration plus two intervals. For 5, 20 and 4 that
        // is 20 - 15 + 10 = 15 units, or 1500 ms.
        Assert.Empty(_peer.Frames);
        Assert.True(_net.mHeartBeatThread!.IsAlive);
    }

    [Fact]
    public void Disabling_while_the_thread_sleeps_stops_the_sending_and_enabling_again_sends_at_once()
    {
        StartAndConnect();
        _net.SetBackGroundHeartBeatEnable(true, 3, 1000);
        AssertHeartBeat(_peer.Next());
        _net.SetBackGroundHeartBeatEnable(false, 0, 0);
        // Disabling with zeros must leave the earlier values alone. The interval is stored in
        // milliseconds (3 × 100 = 300), the duration in heartbeat seconds.
        Assert.Equal(3 * Second, _net.mIntervalTime);
        Assert.Equal(1000, _net.mHeartBeatDurationTime);
        Thread.Sleep(3 * 3 * Second);
        Assert.Empty(_peer.Frames);

        _net.SetBackGroundHeartBeatEnable(true, 3, 1000);
        AssertHeartBeat(_peer.Next());
    }

    [Fact]
    public void Enabling_before_start_makes_the_event_start_signalled()
    {
        _net.SetBackGroundHeartBeatEnable(true, 1, 1000);
        StartAndConnect();
        // A wait of zero only polls the event, so it succeeds only if the event is already
        // signalled.
        Assert.True(_net.mManualResetEvent!.WaitOne(0));
        AssertHeartBeat(_peer.Next());
    }

    [Fact]
    public void An_interval_of_zero_pauses_one_second_instead_of_spinning()
    {
        StartAndConnect();
        _net.SetBackGroundHeartBeatEnable(true, 0, 3);
        AssertHeartBeat(_peer.Next());
        AssertHeartBeat(_peer.Next());
        Thread.Sleep(3 * Second);
        // With a one-second pause and a duration of 3, sends fall at about 0, 1 and 2. Two were
        // already taken, so up to two more leaves room for one extra pass, while a spinning loop
        // would queue far more.
        Assert.True(_peer.Frames.Count <= 2, $"{_peer.Frames.Count} more heartbeats in a duration of three pauses");
    }

    [Fact]
    public void Stop_during_a_connection_ends_every_thread_and_closes_the_connection()
    {
        StartAndConnect();
        _net.SetBackGroundHeartBeatEnable(true, 2, 1000);
        AssertHeartBeat(_peer.Next());
        // Stop sets these fields to null, so the threads are captured first to check afterwards
        // that they ended.
        var loop = _net.mThread!;
        var heartBeat = _net.mHeartBeatThread!;

        _net.Stop();

        Assert.False(loop.IsAlive);
        Assert.False(heartBeat.IsAlive);
        Assert.Null(_net.mThread);
        Assert.Null(_net.mHeartBeatThread);
        Assert.Null(_net.mManualResetEvent);
        Assert.Equal(0, _net.NetPtr);
        // The peer sets this after its read returns zero, which proves the socket was really
        // closed and not just forgotten.
        Assert.True(_peer.PeerClosed.Wait(10_000));
        // The heartbeat settings survive for the next start.
        Assert.True(_net.mBackGroundHeartBeatEnable);
        Assert.Equal(2 * Second, _net.mIntervalTime);
    }

    [Fact]
    public void Stop_before_start_and_stop_twice_do_nothing_and_calls_while_stopped_pass_no_handle()
    {
        _net.Stop();
        // Without a started manager, Connect gives a negative id and Update must return without
        // throwing.
        Assert.True(_net.Connect("127.0.0.1", _peer.Port) < 0);
        _net.Update();
        _net.Start();
        var first = _net.NetPtr;
        Assert.NotEqual(0, first);
        // A second Start must keep the existing handle; a new one would lose the first.
        _net.Start();
        Assert.Equal(first, _net.NetPtr);
        _net.Stop();
        _net.Stop();
        Assert.Equal(0, _net.NetPtr);
        Assert.True(_net.Connect("127.0.0.1", _peer.Port) < 0);

        // Two stops in a row must still leave the manager able to start and connect again.
        _net.Start();
        int id = _net.Connect("127.0.0.1", _peer.Port);
        Assert.True(id > 0);
    }
}
