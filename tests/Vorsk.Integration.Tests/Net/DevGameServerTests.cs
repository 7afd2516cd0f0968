/*
 * Drives the client's network layer against a real server over loopback sockets. Each test gets a
 * fresh `GameServer`, connects a `LuaGameClient` and, where a second player is needed, a
 * `GameServerClient`, then alternates sending from one side with waiting on the other. The waits
 * matter: they put the asynchronous messages in a known order before the next step. The Lua client
 * works through the process-wide `NetManager`, so a test can hold only one of them at a time.
 */
using Vorsk.Tools.Servers;
using VorskClient;

namespace Vorsk.Integration.Tests.Net;

/// <summary>
/// The client's network services against the development game server, started in-process on a free port of
/// 127.0.0.1: a Lua client through <see cref="NetManager"/> next to a C# client, the background heartbeat,
/// and a stop while connected.
/// </summary>
public sealed class DevGameServerTests : IAsyncLifetime
{
    GameServer _server = null!;

    public Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, which the tests read back from
        // `_server.Port`. xUnit calls this before each test, so the frame and session counts start
        // anew.
        _server = GameServer.Start(0);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Two_clients_log_in_see_each_other_enter_move_chat_and_leave()
    {
        using var lua = new LuaGameClient();
        using var cs = new GameServerClient();

        lua.Connect(_server.Port);
        lua.Eval("send(100, { account = 'lua-account', name = 'Lua' })");
        Assert.Equal("login 0 Lua", lua.WaitFor("login"));
        lua.Eval("send(102, { map_id = 1, x = 100, y = 100 })");
        Assert.Equal("entermap 0 100,100", lua.WaitFor("entermap"));

        // Connects after the Lua player is on the map, so both directions are covered: the
        // newcomer is told of the player already there, and that player is told of the newcomer.
        int c = cs.Connect(_server.Port);
        cs.Send(c, GameCmd.LoginReq, ("account", "cs"), ("name", "Sharp"));
        long sharpId = (long)cs.WaitFor(c, GameCmd.LoginRsp).Fields["player_id"]!;
        cs.Send(c, GameCmd.EnterMapReq, ("map_id", 1), ("x", 150), ("y", 160));
        cs.WaitFor(c, GameCmd.EnterMapRsp);
        var entered = (IReadOnlyDictionary<string, object?>)cs.WaitFor(c, GameCmd.PlayerEnterNtf).Fields["player"]!;
        Assert.Equal("Lua", entered["name"]);
        Assert.Equal(lua.PlayerId, entered["player_id"]);
        Assert.Equal($"enter Sharp {sharpId} 150,160", lua.WaitFor("enter"));

        cs.Send(c, GameCmd.MoveReq, ("x", 170), ("y", 180));
        Assert.Equal($"move {sharpId} 170,180", lua.WaitFor("move"));
        lua.Eval("send(104, { x = 120, y = 130 })");
        var moved = cs.WaitFor(c, GameCmd.MoveNtf).Fields;
        Assert.Equal(lua.PlayerId, moved["player_id"]);
        // The decoded fields are boxed numbers, so they are converted before comparing; a boxed
        // long never equals an int.
        Assert.Equal((120, 130), (Convert.ToInt32(moved["x"]), Convert.ToInt32(moved["y"])));

        lua.Eval("send(106, { channel = 0, text = 'hello from Lua' })");
        Assert.Equal("hello from Lua", cs.WaitFor(c, GameCmd.ChatNtf).Fields["text"]);
        Assert.Equal("chat Lua 0 hello from Lua", lua.WaitFor("chat")); // a world message reaches its speaker too
        cs.Send(c, GameCmd.ChatReq, ("channel", GameCmd.ChannelNearby), ("text", "héllo nearby"));
        Assert.Equal("chat Sharp 1 héllo nearby", lua.WaitFor("chat"));

        // The Lua player stands at 120,130. Going to 3000,3000 takes the other out of its sight
        // and gives a leave; coming back to 110,110 gives a new enter with the new position.
        cs.Send(c, GameCmd.MoveReq, ("x", 3000), ("y", 3000));
        Assert.Equal($"leave {sharpId}", lua.WaitFor("leave"));
        cs.Send(c, GameCmd.MoveReq, ("x", 110), ("y", 110));
        Assert.Equal($"enter Sharp {sharpId} 110,110", lua.WaitFor("enter"));
        // The player is in sight again at this point, so this leave comes from the lost connection
        // and not from distance.
        cs.Network.Disconnect(c);
        Assert.Equal($"leave {sharpId}", lua.WaitFor("leave"));

        lua.Eval("net:Disconnect(conn)");
        Assert.Equal("disconnect 0", lua.WaitFor("disconnect"));
    }

    [Fact]
    public void A_request_the_server_refuses_comes_back_as_an_error_message()
    {
        using var lua = new LuaGameClient();
        lua.Connect(_server.Port);
        // A move without a login before it, which the server answers with an error instead of
        // dropping the connection. The space after the 4 in the expected text keeps codes such as
        // 40 from matching.
        lua.Eval("send(104, { x = 1, y = 1 })");
        Assert.StartsWith("error 4 ", lua.WaitFor("error"));
    }

    [Fact]
    public void The_background_heartbeat_reaches_the_server_every_interval_until_the_duration_has_passed()
    {
        const int second = 100;
        // Shortens the heartbeat's second to 100 ms, so an interval of 5 takes half a real second.
        // The setting is static and outlives the test, hence the reset to 1000 in the finally
        // block.
        NetManager.HeartBeatSecondMilliseconds = second;
        try
        {
            using var lua = new LuaGameClient();
            int id = lua.Connect(_server.Port);
            // Interval 5 and duration 20 give 20 / 5 = 4 beats. This client sends no request of
            // its own, so the server's frame count is the number of beats.
            lua.Eval($"net:SetBackGroundHeartBeatInfo(conn, 1) net:SetBackGroundHeartBeatEnable(true, 5, 20)");
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (_server.FramesReceived < 4 && DateTime.UtcNow < deadline) Thread.Sleep(10);
            Assert.Equal(4, _server.FramesReceived);
            Thread.Sleep(15 * second); // the passes at 20 and 25 send nothing
            Assert.Equal(4, _server.FramesReceived);
            // The end of the heartbeat must not end the connection.
            Assert.Equal(1, _server.SessionCount);
        }
        finally
        {
            NetManager.HeartBeatSecondMilliseconds = 1000;
        }
    }

    [Fact]
    public void Stop_while_connected_ends_every_thread_and_the_server_sees_the_client_go()
    {
        using var lua = new LuaGameClient();
        lua.Connect(_server.Port);
        lua.Eval("send(100, { account = 'a' }) net:SetBackGroundHeartBeatInfo(conn, 1) net:SetBackGroundHeartBeatEnable(true, 1, 60)");
        lua.WaitFor("login");
        var net = NetManager.Instance;
        // The thread objects are taken before the stop, so they can be examined whatever `Stop`
        // does to the fields.
        var threads = new[] { net.mThread!, net.mHeartBeatThread! };

        net.Stop();

        Assert.All(threads, t => Assert.False(t.IsAlive));
        // The server notices the closed socket on its own time, so the count is polled for up to
        // 10 s.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_server.SessionCount > 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(0, _server.SessionCount);
        Assert.Equal(0L, lua.Eval("return net.NetPtr"));
    }
}
