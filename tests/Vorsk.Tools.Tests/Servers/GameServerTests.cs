/*
 * Drives the development server through client connections and checks its protocol and its
 * handling of sessions: who sees and hears whom, which requests are refused and with which code,
 * and when a connection is dropped or a map removed. xUnit calls InitializeAsync before each test
 * and DisposeAsync after it, so every test has its own server on a free port. LogIn connects a
 * player and places it on a map; tests of earlier stages connect and send by hand. Where an effect
 * has no message to wait for, such as a closed session, the tests poll server counters up to a
 * deadline.
 */
using Vorsk.Core.Net;
using Vorsk.Tools.Servers;

namespace Vorsk.Tools.Tests.Servers;

public sealed class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit runs after the constructor and before the test, hence
    /// the null-forgiving start value.
    /// </summary>
    GameServer server = null!;
    readonly GameServerClient client = new();

    public Task InitializeAsync()
    {
        server = GameServer.Start(0);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client closes its connections before the server they lead to is stopped.
        client.Dispose();
        await server.DisposeAsync();
    }

    (int connection, long playerId) LogIn(string name, int x, int y, int mapId = 1)
    {
        int connection = client.Connect(server.Port);
        Assert.True(connection > 0);
        client.Send(connection, GameCmd.LoginReq, ("account", name.ToLowerInvariant()), ("name", name));
        var login = client.WaitFor(connection, GameCmd.LoginRsp);
        Assert.Equal(0L, login.Fields["result"]);
        // The position is in the server's map units, and the tests choose it to put players in or
        // out of each other's view.
        client.Send(connection, GameCmd.EnterMapReq, ("map_id", mapId), ("x", x), ("y", y));
        var enter = client.WaitFor(connection, GameCmd.EnterMapRsp);
        Assert.Equal(0L, enter.Fields["result"]);
        // The connection number is local to this client, while the player id comes from the server
        // and is what other players' notices carry.
        return (connection, (long)login.Fields["player_id"]!);
    }

    static long PlayerOf(GameServerClient.Received enter) =>
        (long)((IReadOnlyDictionary<string, object?>)enter.Fields["player"]!)["player_id"]!;

    [Fact]
    public void Two_players_see_each_other_enter_move_chat_and_leave()
    {
        var (ann, annId) = LogIn("Ann", 1000, 1000);
        var (bob, bobId) = LogIn("Bob", 1100, 1050);

        // Ann was on the map first, so she is told that Bob entered, and Bob is told that Ann is
        // already there: each side gets one enter notice.
        Assert.Equal(bobId, PlayerOf(client.WaitFor(ann, GameCmd.PlayerEnterNtf)));
        var annSeenByBob = client.WaitFor(bob, GameCmd.PlayerEnterNtf);
        Assert.Equal(annId, PlayerOf(annSeenByBob));
        Assert.Equal("Ann", ((IReadOnlyDictionary<string, object?>)annSeenByBob.Fields["player"]!)["name"]);

        client.Send(bob, GameCmd.MoveReq, ("x", 1200), ("y", 1100));
        var move = client.WaitFor(ann, GameCmd.MoveNtf);
        Assert.Equal((bobId, 1200L, 1100L), ((long)move.Fields["player_id"]!, (long)move.Fields["x"]!, (long)move.Fields["y"]!));

        client.Send(ann, GameCmd.ChatReq, ("channel", GameCmd.ChannelNearby), ("text", "hello, Bob ☺"));
        // The sender is among the listeners: Ann receives her own line back as a notice.
        foreach (var listener in new[] { ann, bob })
        {
            var chat = client.WaitFor(listener, GameCmd.ChatNtf);
            Assert.Equal("hello, Bob ☺", chat.Fields["text"]);
            Assert.Equal("Ann", chat.Fields["name"]);
        }

        client.Send(bob, GameCmd.MoveReq, ("x", 3000), ("y", 3000)); // out of each other's view
        Assert.Equal(bobId, (long)client.WaitFor(ann, GameCmd.PlayerLeaveNtf).Fields["player_id"]!);
        Assert.Equal(annId, (long)client.WaitFor(bob, GameCmd.PlayerLeaveNtf).Fields["player_id"]!);

        client.Send(bob, GameCmd.MoveReq, ("x", 1050), ("y", 1000)); // and back
        Assert.Equal(bobId, PlayerOf(client.WaitFor(ann, GameCmd.PlayerEnterNtf)));

        client.Network.Disconnect(bob);
        // A closed connection reaches the others as the same leave notice as walking out of view.
        Assert.Equal(bobId, (long)client.WaitFor(ann, GameCmd.PlayerLeaveNtf).Fields["player_id"]!);
    }

    [Fact]
    public void Players_on_other_maps_or_far_away_are_not_seen_but_hear_world_chat()
    {
        var (ann, _) = LogIn("Ann", 100, 100);
        // Far is on Ann's map but near the opposite corner, while Other has Ann's coordinates on
        // another map, so distance and map are tested apart.
        var (far, _) = LogIn("Far", 3900, 3900);
        var (elsewhere, _) = LogIn("Other", 100, 100, mapId: 2);

        client.Send(ann, GameCmd.ChatReq, ("channel", GameCmd.ChannelWorld), ("text", "anyone?"));

        foreach (var c in new[] { ann, far, elsewhere }) Assert.Equal("anyone?", client.WaitFor(c, GameCmd.ChatNtf).Fields["text"]);
        // The chat was sent after all three logins and messages on a connection keep their order,
        // so an enter notice caused by a login would have arrived before it.
        Assert.DoesNotContain(client.Messages, m => m.Cmd == GameCmd.PlayerEnterNtf);
    }

    [Fact]
    public void Heartbeats_are_answered_in_order_and_the_raw_keep_alive_is_accepted_silently()
    {
        int c = client.Connect(server.Port);
        // The keep-alive goes out through Network as raw bytes, and before any login. No reply is
        // expected, so the first thing the client waits for is the first heartbeat answer.
        Assert.True(client.Network.Send(c, GameCmd.KeepAlive, new byte[4]));
        // All twenty requests are sent before an answer is read, so the replies below show that
        // the server keeps their order and echoes both fields.
        for (int seq = 1; seq <= 20; seq++) client.Send(c, GameCmd.HeartbeatReq, ("seq", seq), ("client_time", 1000 + seq));

        for (int seq = 1; seq <= 20; seq++)
        {
            var rsp = client.WaitFor(c, GameCmd.HeartbeatRsp);
            Assert.Equal((long)seq, rsp.Fields["seq"]);
            Assert.Equal(1000L + seq, rsp.Fields["client_time"]);
        }
        Assert.Empty(client.Disconnects);
    }

    [Fact]
    public void Requests_out_of_turn_are_refused_with_a_result()
    {
        int c = client.Connect(server.Port);

        client.Send(c, GameCmd.MoveReq, ("x", 1), ("y", 1));
        // A move has no reply message of its own, so its refusal comes as ErrorNtf; entering a map
        // and logging in carry the code in their usual reply.
        Assert.Equal((long)GameCmd.ResultNotInMap, client.WaitFor(c, GameCmd.ErrorNtf).Fields["result"]);
        client.Send(c, GameCmd.EnterMapReq, ("map_id", 1));
        Assert.Equal((long)GameCmd.ResultNotLoggedIn, client.WaitFor(c, GameCmd.EnterMapRsp).Fields["result"]);
        // The refused login leaves the connection open, and the next one with a valid name goes
        // through on it.
        client.Send(c, GameCmd.LoginReq, ("name", new string('n', 33)));
        Assert.Equal((long)GameCmd.ResultBadName, client.WaitFor(c, GameCmd.LoginRsp).Fields["result"]);
        client.Send(c, GameCmd.LoginReq, ("name", "Cy"));
        client.WaitFor(c, GameCmd.LoginRsp);
        client.Send(c, GameCmd.LoginReq, ("name", "Cy"));
        Assert.Equal((long)GameCmd.ResultAlreadyLoggedIn, client.WaitFor(c, GameCmd.LoginRsp).Fields["result"]);
        client.Send(c, GameCmd.ChatReq, ("text", new string('x', 600)));
        Assert.Equal((long)GameCmd.ResultBadRequest, client.WaitFor(c, GameCmd.ErrorNtf).Fields["result"]);
        // LoginRsp is a message the server sends, not one it takes; the error notice names the
        // command it refused.
        client.Network.Send(c, GameCmd.LoginRsp, []);
        Assert.Equal((long)GameCmd.LoginRsp, client.WaitFor(c, GameCmd.ErrorNtf).Fields["cmd"]);
    }

    [Fact]
    public void A_name_online_on_one_connection_is_refused_to_another_until_that_one_leaves()
    {
        var (ann, _) = LogIn("Ann", 500, 500);
        int second = client.Connect(server.Port);

        client.Send(second, GameCmd.LoginReq, ("account", "ann"), ("name", "Ann"));
        Assert.Equal((long)GameCmd.ResultNameTaken, client.WaitFor(second, GameCmd.LoginRsp).Fields["result"]);
        // Names are told apart exactly, as the progress kept by name is.
        client.Send(second, GameCmd.LoginReq, ("account", "ann"), ("name", "ann"));
        // The second connection stays logged in as "ann", which is why the wait below is for one
        // remaining session and not for none.
        Assert.Equal(0L, client.WaitFor(second, GameCmd.LoginRsp).Fields["result"]);

        client.Network.Disconnect(ann);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (server.SessionCount > 1 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        int third = client.Connect(server.Port);
        client.Send(third, GameCmd.LoginReq, ("account", "ann"), ("name", "Ann"));
        Assert.Equal(0L, client.WaitFor(third, GameCmd.LoginRsp).Fields["result"]);
    }

    [Fact]
    public void A_client_sending_a_payload_that_does_not_decode_is_dropped_and_others_go_on()
    {
        var (ann, _) = LogIn("Ann", 500, 500);
        var (bob, bobId) = LogIn("Bob", 520, 520);
        client.WaitFor(ann, GameCmd.PlayerEnterNtf);

        // The byte 0x08 announces field 1 as a varint, and the payload ends before its value.
        client.Network.Send(bob, GameCmd.MoveReq, [0x08]); // a varint with no bytes

        Assert.Equal(bobId, (long)client.WaitFor(ann, GameCmd.PlayerLeaveNtf).Fields["player_id"]!);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // A disconnect is recorded only when the client processes its network events, and no
        // WaitFor is running here to do that, so the loop calls Update itself.
        while (client.Disconnects.IsEmpty && DateTime.UtcNow < deadline) { client.Update(); Thread.Sleep(1); }
        Assert.Equal((bob, (int)NetDisconnectReason.PeerClosed), client.Disconnects.Single());
        // An answered heartbeat shows that Ann's session outlived the drop of Bob's.
        client.Send(ann, GameCmd.HeartbeatReq, ("seq", 1));
        client.WaitFor(ann, GameCmd.HeartbeatRsp);
    }

    [Fact]
    public void A_client_that_never_reads_is_dropped_instead_of_growing_the_server_without_end()
    {
        // A bare socket is used because nothing reads from it, so the server's answers pile up.
        using var raw = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // A small receive buffer fills early, which moves the backlog to the server's side sooner.
        raw.ReceiveBufferSize = 4096;
        raw.Connect(System.Net.IPAddress.Loopback, server.Port);
        var heartbeat = NetFrame.Build(GameCmd.HeartbeatReq, [0x08, 0x01]);
        // A thousand whole frames go out in each Send, so that answers are produced much faster
        // than one frame at a time would allow.
        var burst = Enumerable.Repeat(heartbeat, 1000).SelectMany(f => f).ToArray();

        var deadline = DateTime.UtcNow.AddSeconds(20);
        bool dropped = false;
        while (!dropped && DateTime.UtcNow < deadline)
        {
            try
            {
                raw.Send(burst);
            }
            catch (System.Net.Sockets.SocketException)
            {
                // Once the server has closed the connection, writing to it fails with this
                // exception, which here is the expected outcome.
                dropped = true;
            }
            if (server.SessionCount == 0) dropped = true;
        }

        Assert.True(dropped);
    }

    [Fact]
    public void Many_clients_at_once_all_see_each_other()
    {
        const int count = 40;
        // ToList completes all forty logins before the first wait. The players stand one unit
        // apart, from x = 2000 to 2039, so all are in view of one another.
        var players = Enumerable.Range(0, count).Select(i => LogIn("P" + i, 2000 + i, 2000)).ToList();

        foreach (var (connection, _) in players)
        {
            // Each player must hear of the 39 others; the set counts distinct ids, so a repeated
            // notice cannot stand in for a missing one.
            var seen = new HashSet<long>();
            while (seen.Count < count - 1) seen.Add(PlayerOf(client.WaitFor(connection, GameCmd.PlayerEnterNtf)));
        }
        Assert.Equal(count, server.SessionCount);
    }

    [Fact]
    public void The_shipped_proto_file_is_the_one_the_server_speaks()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "game.proto");

        // The comparison is on the exact text, so even a changed line ending or comment in the
        // file fails it.
        Assert.Equal(GameCmd.ProtoText, File.ReadAllText(path));
    }

    [Fact]
    public void A_map_lives_while_it_has_players_so_hopping_through_map_ids_keeps_one_world()
    {
        var (ann, _) = LogIn("Ann", 100, 100);
        // A full collection before and after leaves mostly live objects in the difference, so
        // garbage from the loop is not counted as growth.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        // The loop enters 2,999 further maps, and each entry takes Ann, the only player, out of
        // the map before.
        for (int map = 2; map <= 3000; map++)
        {
            client.Send(ann, GameCmd.EnterMapReq, ("map_id", map), ("x", 10), ("y", 10));
            Assert.Equal(0L, client.WaitFor(ann, GameCmd.EnterMapRsp).Fields["result"]);
        }
        long grown = GC.GetTotalMemory(forceFullCollection: true) - before;

        // A map is removed when its last player leaves it, so the one Ann stands on is all that
        // remains; after she disconnects the count goes to 0.
        Assert.Equal(1, server.MapCount);
        Assert.True(grown < 32L * 1024 * 1024, $"the heap grew by {grown / 1024 / 1024} MiB over 3000 maps");
        client.Network.Disconnect(ann);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (server.MapCount > 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(0, server.MapCount);
    }

    [Fact]
    public void A_client_that_stops_reading_is_dropped_once_its_backlog_passes_a_byte_bound()
    {
        using var sleeper = new GameServerClient();
        // Its network loop stops reading at once and it never takes what arrived, so the server's queue grows.
        sleeper.Network.MaxReceiveBacklog = 1;
        int slow = sleeper.Connect(server.Port);
        // Sam only logs in and enters no map; world chat has to reach him all the same, or his
        // queue would not grow.
        sleeper.Send(slow, GameCmd.LoginReq, ("account", "sam"), ("name", "Sam"));
        var (ann, _) = LogIn("Ann", 100, 100);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (server.SessionCount < 2 && DateTime.UtcNow < deadline) Thread.Sleep(10);

        long peak = 0;
        string text = new('x', 500);
        // 20,000 notices of about 560 bytes: 11 MB, more than the socket buffers and the 4 MiB bound hold.
        for (int i = 0; i < 20_000 && server.SessionCount == 2; i++)
        {
            client.Send(ann, GameCmd.ChatReq, ("channel", GameCmd.ChannelWorld), ("text", text));
            // Ann receives her own world chat too, so every hundredth message her side is read and
            // emptied; only the sleeper's backlog is meant to grow. The server's largest backlog
            // is sampled at the same moments.
            if (i % 100 == 0)
            {
                client.Update();
                while (client.Messages.TryDequeue(out _)) { }
                peak = Math.Max(peak, server.LargestSendBacklog);
            }
        }

        deadline = DateTime.UtcNow.AddSeconds(10);
        while (server.SessionCount > 1 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(1, server.SessionCount);
        // The 1,024 bytes above 4 MiB leave room for a notice of about 560 bytes that crosses the
        // bound.
        Assert.True(peak <= 4 * 1024 * 1024 + 1024, $"a send backlog reached {peak} bytes");
    }
}
