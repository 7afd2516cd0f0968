/*
 * Plays the development server's game through GameServerClient connections and checks the messages
 * that come back, and at times the server's own counters. A test calls Start with its rules, then
 * LogIn, which takes a player through login and map entry to the first state notice; after that it
 * sends requests and waits for replies and notices by command and connection. Nested, Attack, Bag
 * and ReadQuest unpack the fields. Most numbers in the tests follow from Calm, so changing its
 * damage, hit points, positions or times changes what they must expect.
 */
using Vorsk.Tools.Servers;

namespace Vorsk.Tools.Tests.Servers;

/// <summary>
/// The development server's game over real sockets: fighting monsters, dying and coming back, herbs, the bag
/// and the quest. Each test sets the world's numbers so that what it shows happens at once and for certain
/// (fixed damage, no wandering, short times).
/// </summary>
public sealed class GameServerGameplayTests : IAsyncDisposable
{
    /// <summary>
    /// Map 2 holds the monster and the herbs of Calm; map 1 is the town.
    /// </summary>
    const int Meadow = 2;
    /// <summary>
    /// Null until a test calls Start, since each test picks its own rules; DisposeAsync allows for
    /// a test that failed before that.
    /// </summary>
    GameServer? server;
    readonly GameServerClient client = new();

    // One monster standing still at (2000, 1800), two blows to kill, quick to come back; herbs at 1900/2100.
    static readonly GameRules Calm = new()
    {
        MeadowMonsters = 1, MonsterRoam = 0, MonsterHp = 20, MonsterAggroRange = 0, MonsterRespawnSeconds = 0.3,
        PlayerDamageMin = 10, PlayerDamageMax = 10, PlayerAttackSeconds = 0,
        HerbPoints = [(1900, 1700), (2100, 1700)], GatherRespawnSeconds = 60,
        QuestKills = 2, QuestGathers = 1, TickSeconds = 0.05,
    };

    public async ValueTask DisposeAsync()
    {
        client.Dispose();
        if (server != null) await server.DisposeAsync();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which LogIn reads back from server.Port, so tests
    /// can run side by side. The fixed seed makes the server's random choices repeatable.
    /// </summary>
    GameServer Start(GameRules rules) => server = GameServer.Start(0, null, rules, seed: 7);

    int LogIn(string name, int x, int y, int mapId = Meadow)
    {
        int connection = client.Connect(server!.Port);
        client.Send(connection, GameCmd.LoginReq, ("account", name), ("name", name));
        Assert.Equal(0L, client.WaitFor(connection, GameCmd.LoginRsp).Fields["result"]);
        client.Send(connection, GameCmd.EnterMapReq, ("map_id", mapId), ("x", x), ("y", y));
        Assert.Equal(0L, client.WaitFor(connection, GameCmd.EnterMapRsp).Fields["result"]);
        var state = client.WaitFor(connection, GameCmd.PlayerStateNtf);
        // Integer fields arrive boxed as long, and unboxing needs the exact type, so x and y are
        // widened before they are compared. Taking this first state notice here also lets later
        // waits for PlayerStateNtf see newer ones.
        Assert.Equal((false, (long)x, (long)y), ((bool)state.Fields["dead"]!, (long)state.Fields["x"]!, (long)state.Fields["y"]!));
        return connection;
    }

    static IReadOnlyDictionary<string, object?> Nested(GameServerClient.Received m, string field) => (IReadOnlyDictionary<string, object?>)m.Fields[field]!;

    /// <summary>
    /// Sends one blow, checks its result code and returns the target's remaining hit points from
    /// the reply. Callers that expect a refusal ignore the return value.
    /// </summary>
    long Attack(int connection, long monster, long expectedResult)
    {
        client.Send(connection, GameCmd.AttackReq, ("monster_id", monster));
        var rsp = client.WaitFor(connection, GameCmd.AttackRsp);
        Assert.Equal(expectedResult, rsp.Fields["result"]);
        return (long)rsp.Fields["hp"]!;
    }

    [Fact]
    public void A_monster_in_view_takes_blows_in_reach_dies_for_everyone_who_sees_it_and_comes_back_whole()
    {
        Start(Calm);
        int ann = LogIn("Ann", 2000, 1500);
        var seen = Nested(client.WaitFor(ann, GameCmd.MonsterEnterNtf), "monster");
        long monster = (long)seen["monster_id"]!;
        Assert.Equal(("slime", 20L, 20L), ((string)seen["kind"]!, (long)seen["hp"]!, (long)seen["max_hp"]!));
        int bob = LogIn("Bob", 2050, 1750);
        client.WaitFor(bob, GameCmd.MonsterEnterNtf);

        // Ann stands at (2000, 1500), 300 from the monster: near enough to see it, too far to hit
        // it. The move to y = 1720 below brings her within 80.
        Attack(ann, monster, GameCmd.ResultTooFar);
        Attack(ann, monster + 100, GameCmd.ResultNotFound);
        client.Send(ann, GameCmd.MoveReq, ("x", 2000), ("y", 1720));
        // Bob's notice shows that the server has applied the move before Ann strikes.
        client.WaitFor(bob, GameCmd.MoveNtf);
        // One blow takes the fixed damage of 10 from 20 hit points. The next one kills, and is
        // sent without Attack because the killed flag has to be read from the reply.
        Assert.Equal(10L, Attack(ann, monster, GameCmd.ResultOk));
        var hit = client.WaitFor(bob, GameCmd.DamageNtf);
        Assert.Equal((monster, true, 10L, 10L), ((long)hit.Fields["target_id"]!, (bool)hit.Fields["target_is_monster"]!, (long)hit.Fields["damage"]!, (long)hit.Fields["hp"]!));

        client.Send(ann, GameCmd.AttackReq, ("monster_id", monster));
        var kill = client.WaitFor(ann, GameCmd.AttackRsp);
        Assert.Equal((0L, true), ((long)kill.Fields["result"]!, (bool)kill.Fields["killed"]!));
        foreach (var viewer in new[] { ann, bob })
        {
            var gone = client.WaitFor(viewer, GameCmd.MonsterLeaveNtf);
            Assert.Equal((monster, true), ((long)gone.Fields["monster_id"]!, (bool)gone.Fields["died"]!));
        }
        // This check and the next run in the 0.3 seconds before the monster returns, so
        // MonsterRespawnSeconds must leave them time.
        Attack(ann, monster, GameCmd.ResultNotFound);
        Assert.Equal(0, server!.LiveMonsters(Meadow));

        var back = Nested(client.WaitFor(ann, GameCmd.MonsterEnterNtf), "monster");
        // The monster comes back under the same id, with all 20 hit points.
        Assert.Equal((monster, 20L), ((long)back["monster_id"]!, (long)back["hp"]!));
        client.WaitFor(bob, GameCmd.MonsterEnterNtf);
    }

    [Fact]
    public void The_quest_counts_kills_and_herbs_only_once_taken_and_pays_into_the_bag_once()
    {
        Start(Calm);
        // From here both the monster, 50 away, and herb point 1, about 112 away, are in reach, so
        // Ann can do the whole quest without moving.
        int ann = LogIn("Ann", 2000, 1750);
        long monster = (long)Nested(client.WaitFor(ann, GameCmd.MonsterEnterNtf), "monster")["monster_id"]!;
        var herbs = new[] { client.WaitFor(ann, GameCmd.GatherPointNtf), client.WaitFor(ann, GameCmd.GatherPointNtf) }.Select(m => Nested(m, "point"));
        // Sorting by point id makes the check independent of the order in which the two notices
        // arrive.
        Assert.Equal([(1L, true), (2L, true)], herbs.Select(h => ((long)h["point_id"]!, (bool)h["available"]!)).Order());

        // Sends one quest action, checks the result code and returns state and counters, so that
        // each step below can be compared as a single value.
        QuestNtf Quest(int action, long result = 0)
        {
            client.Send(ann, GameCmd.QuestReq, ("quest_id", 1), ("action", action));
            var ntf = client.WaitFor(ann, GameCmd.QuestNtf);
            Assert.Equal(result, ntf.Fields["result"]);
            return new((long)ntf.Fields["state"]!, (long)ntf.Fields["kills"]!, (long)ntf.Fields["gathered"]!);
        }
        // Two blows of 10 use up the 20 hit points. Waiting for the monster to leave and enter
        // again means that the next Kill finds it alive.
        void Kill()
        {
            Attack(ann, monster, 0);
            Attack(ann, monster, 0);
            client.WaitFor(ann, GameCmd.MonsterLeaveNtf);
            client.WaitFor(ann, GameCmd.MonsterEnterNtf, timeoutMs: 5000);
        }

        Assert.Equal(new QuestNtf(GameCmd.QuestNotTaken, 0, 0), Quest(GameCmd.QuestQuery));
        Kill(); // before the quest: not counted
        Assert.Equal(new QuestNtf(GameCmd.QuestNotTaken, 0, 0), Quest(GameCmd.QuestHandIn, GameCmd.ResultNotReady));
        Assert.Equal(new QuestNtf(GameCmd.QuestActive, 0, 0), Quest(GameCmd.QuestAccept));
        // Accepting a quest already taken is answered with result 0 and changes nothing.
        Assert.Equal(new QuestNtf(GameCmd.QuestActive, 0, 0), Quest(GameCmd.QuestAccept));
        Kill();
        // The server sends this notice by itself after a counted kill, so ReadQuest only waits and
        // sends no request.
        Assert.Equal(new QuestNtf(GameCmd.QuestActive, 1, 0), ReadQuest(ann));
        Kill();
        // Two kills meet QuestKills, but the quest stays active until the one herb of QuestGathers
        // is picked too.
        Assert.Equal(new QuestNtf(GameCmd.QuestActive, 2, 0), ReadQuest(ann));

        client.Send(ann, GameCmd.GatherReq, ("point_id", 1));
        var gathered = client.WaitFor(ann, GameCmd.GatherRsp);
        Assert.Equal((0L, "herb"), ((long)gathered.Fields["result"]!, (string)gathered.Fields["item"]!));
        // The filter passes over notices that show a point as available and waits for the one that
        // marks it as picked.
        Assert.Equal(1L, Nested(client.WaitFor(ann, GameCmd.GatherPointNtf, m => !(bool)Nested(m, "point")["available"]!), "point")["point_id"]);
        Assert.Equal([("herb", 1L)], Bag(client.WaitFor(ann, GameCmd.BagNtf)));
        Assert.Equal(new QuestNtf(GameCmd.QuestReady, 2, 1), ReadQuest(ann));

        client.Send(ann, GameCmd.GatherReq, ("point_id", 1));
        // Point 1 grows back only after 60 seconds, so it exists but is not ready; point 9 below
        // does not exist, as Calm places two.
        Assert.Equal((long)GameCmd.ResultNotReady, client.WaitFor(ann, GameCmd.GatherRsp).Fields["result"]);
        client.Send(ann, GameCmd.GatherReq, ("point_id", 9));
        Assert.Equal((long)GameCmd.ResultNotFound, client.WaitFor(ann, GameCmd.GatherRsp).Fields["result"]);

        Assert.Equal(new QuestNtf(GameCmd.QuestDone, 2, 1), Quest(GameCmd.QuestHandIn));
        // The reward of 10 coins joins the herb, which the hand-in does not take away.
        Assert.Equal([("herb", 1L), ("coin", 10L)], Bag(client.WaitFor(ann, GameCmd.BagNtf)));
        // A second hand-in is refused while the state stays done, and the count below shows that
        // the coins were not paid again.
        Assert.Equal(new QuestNtf(GameCmd.QuestDone, 2, 1), Quest(GameCmd.QuestHandIn, GameCmd.ResultNotReady));
        Assert.Equal(10, server!.ProgressOf("Ann")!.CountOf("coin"));
    }

    record QuestNtf(long State, long Kills, long Gathered);

    QuestNtf ReadQuest(int connection)
    {
        var ntf = client.WaitFor(connection, GameCmd.QuestNtf);
        return new((long)ntf.Fields["state"]!, (long)ntf.Fields["kills"]!, (long)ntf.Fields["gathered"]!);
    }

    /// <summary>
    /// Turns the repeated items field into (item, count) pairs in the order the server sent them,
    /// which the comparisons rely on.
    /// </summary>
    static List<(string, long)> Bag(GameServerClient.Received bag) =>
        ((IEnumerable<object?>)bag.Fields["items"]!).Cast<IReadOnlyDictionary<string, object?>>().Select(i => ((string)i["item"]!, (long)i["count"]!)).ToList();

    [Fact]
    public void A_monster_chases_and_kills_a_player_who_then_cannot_fight_and_comes_back_whole_at_the_entry()
    {
        // The monster notices Ann from 200 away, inside its range of 400, and two blows of 60 kill
        // her: 100, then 40, then 0. The half second before her return leaves time for the two
        // requests that must be refused while she is dead.
        Start(Calm with { MonsterAggroRange = 400, MonsterSpeed = 2000, MonsterDamageMin = 60, MonsterDamageMax = 60, MonsterAttackSeconds = 0.05, PlayerRespawnSeconds = 0.5 });
        int ann = LogIn("Ann", 2000, 1600);
        long monster = (long)Nested(client.WaitFor(ann, GameCmd.MonsterEnterNtf), "monster")["monster_id"]!;

        var first = client.WaitFor(ann, GameCmd.DamageNtf);
        Assert.Equal((false, 60L, 40L, monster), ((bool)first.Fields["target_is_monster"]!, (long)first.Fields["damage"]!, (long)first.Fields["hp"]!, (long)first.Fields["attacker_id"]!));
        var dead = client.WaitFor(ann, GameCmd.PlayerStateNtf, m => (bool)m.Fields["dead"]!);
        // The second blow exceeds the 40 points left, and hit points stop at 0 instead of going to
        // −20.
        Assert.Equal(0L, dead.Fields["hp"]);
        Attack(ann, monster, GameCmd.ResultDead);
        client.Send(ann, GameCmd.MoveReq, ("x", 2100), ("y", 1600));
        Assert.Equal((long)GameCmd.ResultDead, client.WaitFor(ann, GameCmd.ErrorNtf).Fields["result"]);

        // Asking for full health as well skips any notice from before her death, when she was
        // alive but hurt.
        var alive = client.WaitFor(ann, GameCmd.PlayerStateNtf, m => !(bool)m.Fields["dead"]! && (long)m.Fields["hp"]! == 100);
        // She returns at the map's entry, (2000, 1500), not at the place where she died.
        Assert.Equal((100L, 2000L, 1500L), ((long)alive.Fields["hp"]!, (long)alive.Fields["x"]!, (long)alive.Fields["y"]!));
    }

    [Fact]
    public void What_a_player_gathered_is_still_in_the_bag_after_logging_in_again_under_the_same_name()
    {
        Start(Calm);
        int first = LogIn("Ann", 1900, 1690);
        client.Send(first, GameCmd.GatherReq, ("point_id", 1));
        Assert.Equal(0L, client.WaitFor(first, GameCmd.GatherRsp).Fields["result"]);
        client.Network.Disconnect(first);
        // The name is free again once the server has seen the connection close.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (server!.SessionCount > 0 && DateTime.UtcNow < deadline) Thread.Sleep(1);

        // The second login goes to the town, so the herb in the bag can only come from the
        // progress kept under the name.
        int again = LogIn("Ann", 2000, 1500, mapId: 1);
        client.Send(again, GameCmd.BagReq);
        Assert.Equal([("herb", 1L)], Bag(client.WaitFor(again, GameCmd.BagNtf)));
        // The town has no monsters and no herbs.
        client.Send(again, GameCmd.GatherReq, ("point_id", 2));
        Assert.Equal((long)GameCmd.ResultNotFound, client.WaitFor(again, GameCmd.GatherRsp).Fields["result"]);
        Assert.Equal(0, server!.LiveMonsters(1));
    }

    [Fact]
    public async Task Server_bots_and_town_monsters_make_a_crowd_that_a_player_in_the_town_sees_moving()
    {
        // Calm keeps monsters still, so roaming is turned on here; otherwise no MonsterMoveNtf
        // would come.
        Start(Calm with { TownMonsters = 4, MonsterRoam = 100 });
        // The bots are disposed at the end of the method, before DisposeAsync stops the server
        // they are connected to.
        await using var bots = ServerBots.Start(server!.Port, 3, radius: 150);
        int ann = LogIn("Ann", 2000, 2000, mapId: 1);

        // A set of ids counts a bot once even if it leaves Ann's view and enters again.
        var seen = new HashSet<long>();
        while (seen.Count < 3) seen.Add((long)Nested(client.WaitFor(ann, GameCmd.PlayerEnterNtf), "player")["player_id"]!);
        client.WaitFor(ann, GameCmd.MoveNtf, m => seen.Contains((long)m.Fields["player_id"]!));
        var monsters = new HashSet<long>();
        while (monsters.Count < 4) monsters.Add((long)Nested(client.WaitFor(ann, GameCmd.MonsterEnterNtf), "monster")["monster_id"]!);
        client.WaitFor(ann, GameCmd.MonsterMoveNtf);
        Assert.Equal(4, server.LiveMonsters(1));
    }
}
