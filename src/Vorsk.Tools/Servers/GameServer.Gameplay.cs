/*
 * Runs the monsters, fights, herbs, bag and quest of the development game server. Request handlers
 * such as Attack, Gather and Quest check the session, change the shared state and send the
 * results, while TickLoop calls Tick to move and revive monsters, bring players back and regrow
 * herbs. Each monster's SeenBy set links the two sides: the view methods fill and empty it as the
 * map's tracker reports changes, and it decides who is told about a monster and whom the monster
 * may chase. Code that changes a tracker sets updatingMap and then calls Update.
 */
using System.Diagnostics;
using Vorsk.Core.Aoi;
using Vorsk.Core.Net.Protobuf;

namespace Vorsk.Tools.Servers;

/// <summary>
/// The game on top of the meeting place: monsters that wander their home, chase and hit players near them,
/// die and come back; players who hit them, die and come back at the map's entry; herbs to gather; a bag;
/// one quest (kill some monsters, gather some herbs, hand it in for coins). Everything runs under the world
/// lock: requests as they come, the rest on a timer every <see cref="GameRules.TickSeconds"/>.
/// Monsters sit in the maps' area-of-interest trackers beside the players, under negative keys.
/// </summary>
public sealed partial class GameServer
{
    /// <summary>
    /// Keyed by monster id and holding all maps together, so loops over it filter by MapId. Dead
    /// monsters stay in it until they revive or their map goes.
    /// </summary>
    readonly Dictionary<long, ServerMonster> monsters = new();
    /// <summary>
    /// Keyed by player name, not by session, so hit points, bag and quest outlast a connection.
    /// Ordinal comparison makes names that differ only in case two players.
    /// </summary>
    readonly Dictionary<string, PlayerProgress> progress = new(StringComparer.Ordinal);
    /// <summary>
    /// BackAt is the clock time at which a picked herb is ripe again; 0 means it is ripe and its
    /// regrowth needs no announcement.
    /// </summary>
    readonly List<(int Id, int X, int Y, double BackAt)> herbs = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Random dice;
    Task? tickTask;
    long nextMonsterId;

    /// <summary>
    /// Seconds since this server object was made, unaffected by changes to the system time. BackAt,
    /// DeadUntil, NextAttack and RestUntil are all on this scale, so a value of 0 is already past.
    /// </summary>
    double Now => clock.Elapsed.TotalSeconds;

    /// <summary>The numbers of this server's world.</summary>
    public GameRules Rules { get; }

    /// <summary>Monsters alive in a map now (for tests and load runs).</summary>
    public int LiveMonsters(int mapId)
    {
        // The timer changes monsters on another thread, so even a count has to take the lock.
        lock (world) return monsters.Values.Count(m => m.MapId == mapId && !m.Dead);
    }

    /// <summary>What the server remembers of the player called <paramref name="name"/>; null before their first login.</summary>
    public PlayerProgress? ProgressOf(string name)
    {
        // Hands out the live object, not a copy, so a caller that keeps it sees later changes.
        lock (world) return progress.GetValueOrDefault(name);
    }

    /// <summary>
    /// Must run once: a second call would add each herb again under the same id and start a second
    /// loop.
    /// </summary>
    void StartGameplay()
    {
        // Point ids start at 1, so the first default herb is point 1 at (1850, 1650), ripe from
        // the start.
        for (int i = 0; i < Rules.HerbPoints.Count; i++) herbs.Add((i + 1, Rules.HerbPoints[i].X, Rules.HerbPoints[i].Y, 0));
        tickTask = TickLoop();
    }

    async Task TickLoop()
    {
        // PeriodicTimer merges ticks missed during a slow one, so the loop never runs a burst to
        // catch up; the measured time passed to Tick makes up the difference.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Rules.TickSeconds));
        double last = Now;
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false))
            {
                double now = Now;
                // The cap of one second limits the jump after a stall: at the default speed of 60,
                // a five-second pause moves a monster at most 60 units, not 300.
                lock (world) Tick(now, Math.Min(now - last, 1.0));
                last = now;
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Makes the record on first need with full hit points, so callers need no null check.
    /// </summary>
    PlayerProgress ProgressFor(GameServerSession session)
    {
        if (!progress.TryGetValue(session.Name, out var p)) progress[session.Name] = p = new PlayerProgress { Hp = Rules.PlayerHp };
        return p;
    }

    /// <summary>A map's world was just made: its monsters move in.</summary>
    void PopulateMap(int mapId, AoiCore aoi)
    {
        bool meadow = mapId == Rules.MeadowMapId;
        // Maps other than the meadow and map 1 get no monsters.
        int count = meadow ? Rules.MeadowMonsters : mapId == 1 ? Rules.TownMonsters : 0;
        // The town's crowd wanders its square round the map's centre; the meadow's herd has a home of its own.
        int centreX = meadow ? Rules.MonsterHomeX : MapWidth / 2, centreY = meadow ? Rules.MonsterHomeY : MapHeight / 2;
        for (int i = 0; i < count; i++)
        {
            // Homes spread round the herd's centre, so a herd never starts on one spot.
            double angle = i * 2 * Math.PI / Math.Max(count, 1);
            // With the default six monsters the homes are 60 degrees apart on a circle of radius
            // 250 * 0.6 = 150, so the first stands at (2150, 1800) and the fourth opposite it at
            // (1850, 1800).
            int hx = centreX + (int)(Math.Cos(angle) * Rules.MonsterRoam * 0.6);
            int hy = centreY + (int)(Math.Sin(angle) * Rules.MonsterRoam * 0.6);
            // Ids grow from 1 and are not reused when a map is emptied and filled again. PosX and
            // PosY hold the exact position that Step advances by fractions of a unit.
            var monster = new ServerMonster(++nextMonsterId, mapId, "slime", hx, hy, Rules.MonsterHp) { PosX = hx, PosY = hy };
            monsters[monster.Id] = monster;
            // The handle returned here is what later moves or deletes the monster in the tracker,
            // so it must be replaced whenever the monster is added again.
            monster.AoiObject = aoi.AddObject(hx, hy, 0, MonsterKey(monster.Id));
        }
    }

    /// <summary>A map's world goes with its last player: so do its monsters.</summary>
    void DepopulateMap(int mapId)
    {
        // The ids are copied to a list first so that the dictionary is not changed while it is
        // being read.
        foreach (var id in monsters.Values.Where(m => m.MapId == mapId).Select(m => m.Id).ToList()) monsters.Remove(id);
    }

    /// <summary>
    /// Ids start at 1, so the keys run -1, -2 and so on, and 0 is never a monster. The view methods
    /// negate the key to get the id back.
    /// </summary>
    static int MonsterKey(long id) => -(int)id;

    void AfterEnterMap(GameServerSession session)
    {
        var p = ProgressFor(session);
        // Sent on every map, whereas the herbs below go only to those entering the meadow, picked
        // ones included with available false.
        SendPlayerState(session, p);
        if (session.MapId != Rules.MeadowMapId) return;
        double now = Now;
        foreach (var herb in herbs) Send(session, GameCmd.GatherPointNtf, GatherPointMessage(herb, now));
    }

    /// <summary>
    /// Drops a session from every monster at once without telling it anything. A session left in
    /// SeenBy would still be sent messages and could still be chosen as prey by Step.
    /// </summary>
    void ForgetMonsterViewer(GameServerSession session)
    {
        foreach (var monster in monsters.Values) monster.SeenBy.Remove(session);
    }

    /// <summary>
    /// Returns true when the key belongs to a monster, even if nothing was sent, and false when the
    /// caller has a player to deal with. Add is false for a viewer already in the set, so one
    /// sighting gives one message.
    /// </summary>
    bool MonsterEntersView(GameServerSession viewer, int key, in AoiObjectInfo obj)
    {
        if (key >= 0) return false;
        if (monsters.TryGetValue(-key, out var monster) && !monster.Dead && monster.SeenBy.Add(viewer))
            Send(viewer, GameCmd.MonsterEnterNtf, New(GameCmd.MonsterEnterNtf).With(("monster", MonsterInfo(monster))));
        return true;
    }

    /// <summary>
    /// Uses the same return rule as MonsterEntersView. Kill empties SeenBy before it updates the
    /// tracker, so a death does not also produce a message with died false.
    /// </summary>
    bool MonsterLeavesView(GameServerSession viewer, int key)
    {
        if (key >= 0) return false;
        // A dead monster has told its viewers already, with died set.
        if (monsters.TryGetValue(-key, out var monster) && monster.SeenBy.Remove(viewer) && !monster.Dead)
            Send(viewer, GameCmd.MonsterLeaveNtf, New(GameCmd.MonsterLeaveNtf).With(("monster_id", monster.Id), ("died", false)));
        return true;
    }

    ProtoMessage MonsterInfo(ServerMonster m) => New("vorsk.game.MonsterInfo").With(
        ("monster_id", m.Id), ("kind", m.Kind), ("x", m.X), ("y", m.Y), ("hp", m.Hp), ("max_hp", m.MaxHp));

    /// <summary>
    /// Availability is worked out from the time passed in, so a herb whose BackAt has just passed
    /// already counts as ripe before Tick resets it to 0.
    /// </summary>
    ProtoMessage GatherPointMessage((int Id, int X, int Y, double BackAt) herb, double now) =>
        New(GameCmd.GatherPointNtf).With(("point", New("vorsk.game.GatherPoint").With(
            ("point_id", herb.Id), ("item", Rules.GatherItem), ("x", herb.X), ("y", herb.Y), ("available", herb.BackAt <= now))));

    void SendPlayerState(GameServerSession session, PlayerProgress p) =>
        Send(session, GameCmd.PlayerStateNtf, New(GameCmd.PlayerStateNtf).With(
            ("hp", p.Hp), ("max_hp", Rules.PlayerHp), ("dead", p.Dead), ("x", session.X), ("y", session.Y)));

    /// <summary>
    /// Sends the error itself, so a caller only has to return on false. Login is checked before the
    /// map, and a negative MapId means the player is in none.
    /// </summary>
    bool InWorld(GameServerSession session, uint cmd)
    {
        if (!session.LoggedIn) SendError(session, GameCmd.ResultNotLoggedIn, cmd, "log in first");
        else if (session.MapId < 0) SendError(session, GameCmd.ResultNotInMap, cmd, "enter a map first");
        else return true;
        return false;
    }

    /// <summary>
    /// Compares squared distances, in long so that the products do not overflow int, and counts the
    /// edge as near. With reach 160, offsets of 100 and 120 give 24400 against 25600, which is
    /// near.
    /// </summary>
    static bool Near(int ax, int ay, int bx, int by, int reach) => (long)(ax - bx) * (ax - bx) + (long)(ay - by) * (ay - by) <= (long)reach * reach;

    // ---------------------------------------------------------------- requests

    void Attack(GameServerSession session, ProtoMessage request)
    {
        if (!InWorld(session, GameCmd.AttackReq)) return;
        long id = request.GetInteger("monster_id");
        var rsp = New(GameCmd.AttackRsp).With(("monster_id", id));
        var p = ProgressFor(session);
        double now = Now;
        // A monster this player has not been shown is answered like one that does not exist, so
        // knowing an id is not enough to hit it.
        if (!monsters.TryGetValue(id, out var monster) || monster.MapId != session.MapId || monster.Dead || !monster.SeenBy.Contains(session))
            rsp["result"] = GameCmd.ResultNotFound;
        else if (p.Dead) rsp["result"] = GameCmd.ResultDead;
        else if (!Near(session.X, session.Y, monster.X, monster.Y, Rules.Reach)) rsp["result"] = GameCmd.ResultTooFar;
        else if (now < p.NextAttack) rsp["result"] = GameCmd.ResultNotReady;
        else
        {
            // The cooldown starts only with a hit that lands; refused attacks cost no time.
            p.NextAttack = now + Rules.PlayerAttackSeconds;
            // The upper bound of Next is exclusive, hence the + 1. The default range is 10 to 16,
            // so a monster with 30 hit points falls in two or three hits.
            int damage = dice.Next(Rules.PlayerDamageMin, Rules.PlayerDamageMax + 1);
            monster.Hp = Math.Max(0, monster.Hp - damage);
            bool killed = monster.Hp == 0;
            rsp.With(("result", GameCmd.ResultOk), ("damage", damage), ("hp", monster.Hp), ("killed", killed));
            Send(session, GameCmd.AttackRsp, rsp);
            var ntf = New(GameCmd.DamageNtf).With(("target_id", monster.Id), ("target_is_monster", true),
                ("attacker_id", session.PlayerId), ("damage", damage), ("hp", monster.Hp));
            // The attacker already has the damage in its reply. This must come before Kill, which
            // empties SeenBy.
            foreach (var viewer in monster.SeenBy) if (viewer != session) Send(viewer, GameCmd.DamageNtf, ntf);
            if (killed)
            {
                Kill(monster, now);
                if (p.QuestState == GameCmd.QuestActive)
                {
                    // The cap holds the count at the goal while herbs are still missing; a fourth
                    // kill leaves it at 3.
                    p.QuestKills = Math.Min(Rules.QuestKills, p.QuestKills + 1);
                    QuestProgressed(session, p);
                }
            }
            return;
        }
        // Only refusals reach this line, carrying the result set above.
        Send(session, GameCmd.AttackRsp, rsp);
    }

    /// <summary>
    /// Takes the monster out of view but keeps its record, so that Tick can revive it once
    /// DeadUntil has passed. Viewers are told before the set is cleared, and the set is cleared
    /// before the tracker update.
    /// </summary>
    void Kill(ServerMonster monster, double now)
    {
        monster.DeadUntil = now + Rules.MonsterRespawnSeconds;
        var ntf = New(GameCmd.MonsterLeaveNtf).With(("monster_id", monster.Id), ("died", true));
        foreach (var viewer in monster.SeenBy) Send(viewer, GameCmd.MonsterLeaveNtf, ntf);
        monster.SeenBy.Clear();
        if (maps.TryGetValue(monster.MapId, out var aoi))
        {
            aoi.DeleteObject(monster.AoiObject);
            updatingMap = monster.MapId;
            aoi.Update();
        }
        // The old handle died with DeleteObject; Revive puts a new one here.
        monster.AoiObject = -1;
    }

    void Gather(GameServerSession session, ProtoMessage request)
    {
        if (!InWorld(session, GameCmd.GatherReq)) return;
        int id = (int)request.GetInteger("point_id");
        var rsp = New(GameCmd.GatherRsp).With(("point_id", id));
        var p = ProgressFor(session);
        double now = Now;
        // Herbs exist only in the meadow, so on any other map every point id is answered as not
        // found.
        int at = session.MapId == Rules.MeadowMapId ? herbs.FindIndex(h => h.Id == id) : -1;
        if (at < 0) rsp["result"] = GameCmd.ResultNotFound;
        else if (p.Dead) rsp["result"] = GameCmd.ResultDead;
        else if (!Near(session.X, session.Y, herbs[at].X, herbs[at].Y, Rules.Reach)) rsp["result"] = GameCmd.ResultTooFar;
        else if (herbs[at].BackAt > now) rsp["result"] = GameCmd.ResultNotReady;
        else
        {
            // The list holds tuples, which are values, so the changed copy must be written back to
            // its place.
            herbs[at] = herbs[at] with { BackAt = now + Rules.GatherRespawnSeconds };
            p.AddItem(Rules.GatherItem, 1);
            rsp.With(("result", GameCmd.ResultOk), ("item", Rules.GatherItem));
            Send(session, GameCmd.GatherRsp, rsp);
            var ntf = GatherPointMessage(herbs[at], now);
            // Everyone in the meadow hears of it, near or far, because herbs are not in the
            // tracker and have no viewer sets.
            foreach (var other in sessions.Values) if (other.MapId == Rules.MeadowMapId) Send(other, GameCmd.GatherPointNtf, ntf);
            SendBag(session, p);
            if (p.QuestState == GameCmd.QuestActive)
            {
                p.QuestGathered = Math.Min(Rules.QuestGathers, p.QuestGathered + 1);
                QuestProgressed(session, p);
            }
            return;
        }
        Send(session, GameCmd.GatherRsp, rsp);
    }

    /// <summary>
    /// Needs a login but no map. Whatever the result, the answer is a QuestNtf with the current
    /// state and counts, so a refused request still tells the client where it stands.
    /// </summary>
    void Quest(GameServerSession session, ProtoMessage request)
    {
        if (!session.LoggedIn)
        {
            SendError(session, GameCmd.ResultNotLoggedIn, GameCmd.QuestReq, "log in first");
            return;
        }
        var p = ProgressFor(session);
        int result = GameCmd.ResultOk;
        if (request.GetInteger("quest_id") != Rules.QuestId) result = GameCmd.ResultNotFound;
        else
        {
            switch ((int)request.GetInteger("action"))
            {
                case GameCmd.QuestQuery:
                    break;
                case GameCmd.QuestAccept:
                    // Accepting again, even after the quest is done, changes nothing and still
                    // answers ResultOk.
                    if (p.QuestState == GameCmd.QuestNotTaken) p.QuestState = GameCmd.QuestActive;
                    break;
                case GameCmd.QuestHandIn:
                    if (p.QuestState != GameCmd.QuestReady) result = GameCmd.ResultNotReady;
                    else
                    {
                        // Leaving QuestReady before paying means a repeated hand-in gets
                        // ResultNotReady and no second reward.
                        p.QuestState = GameCmd.QuestDone;
                        p.AddItem(Rules.QuestReward, Rules.QuestRewardCount);
                        SendBag(session, p);
                    }
                    break;
                default:
                    result = GameCmd.ResultBadRequest;
                    break;
            }
        }
        SendQuest(session, p, result);
    }

    void QuestProgressed(GameServerSession session, PlayerProgress p)
    {
        // Both goals are needed: 3 kills and 1 herb stay active, and the second herb makes the
        // quest ready. From then on Attack and Gather stop counting, since they count only in the
        // active state.
        if (p.QuestKills >= Rules.QuestKills && p.QuestGathered >= Rules.QuestGathers) p.QuestState = GameCmd.QuestReady;
        SendQuest(session, p, GameCmd.ResultOk);
    }

    void SendQuest(GameServerSession session, PlayerProgress p, int result) =>
        Send(session, GameCmd.QuestNtf, New(GameCmd.QuestNtf).With(("result", result), ("quest_id", Rules.QuestId),
            ("state", p.QuestState), ("title", Rules.QuestTitle), ("kills", p.QuestKills), ("kills_needed", Rules.QuestKills),
            ("gathered", p.QuestGathered), ("gathered_needed", Rules.QuestGathers)));

    void Bag(GameServerSession session)
    {
        if (!session.LoggedIn)
        {
            SendError(session, GameCmd.ResultNotLoggedIn, GameCmd.BagReq, "log in first");
            return;
        }
        SendBag(session, ProgressFor(session));
    }

    void SendBag(GameServerSession session, PlayerProgress p)
    {
        // Sends the whole bag each time rather than the change, so a client can replace what it
        // had.
        var items = new ProtoList();
        foreach (var (item, count) in p.Bag) items.Add(New("vorsk.game.BagItem").With(("item", item), ("count", count)));
        Send(session, GameCmd.BagNtf, New(GameCmd.BagNtf).With(("items", items)));
    }

    // ---------------------------------------------------------------- the timer

    void Tick(double now, double dt)
    {
        foreach (var (mapId, aoi) in maps)
        {
            // Set when at least one monster in this map changed its whole-number position; without
            // that the tracker is left alone for this tick.
            bool moved = false;
            foreach (var monster in monsters.Values)
            {
                if (monster.MapId != mapId) continue;
                if (monster.Dead)
                {
                    // A revived monster stands still for this tick and takes its first step in the
                    // next.
                    if (now >= monster.DeadUntil) Revive(monster, aoi);
                    continue;
                }
                moved |= Step(monster, now, dt);
            }
            if (moved)
            {
                // Positions go in and the tracker is updated before any move is sent, so that the
                // messages below use viewer sets that match the new positions.
                foreach (var monster in monsters.Values)
                    if (monster.MapId == mapId && !monster.Dead) aoi.UpdateObject(monster.AoiObject, monster.X, monster.Y);
                updatingMap = mapId;
                aoi.Update();
                foreach (var monster in monsters.Values)
                {
                    if (monster.MapId != mapId || monster.Dead || !monster.Moved) continue;
                    // Step sets the flag and only this line clears it, so each change of position
                    // is sent once.
                    monster.Moved = false;
                    var ntf = New(GameCmd.MonsterMoveNtf).With(("monster_id", monster.Id), ("x", monster.X), ("y", monster.Y));
                    foreach (var viewer in monster.SeenBy) Send(viewer, GameCmd.MonsterMoveNtf, ntf);
                }
            }
        }
        foreach (var session in sessions.Values)
        {
            // Only logged-in sessions are looked at, so a player who leaves while dead comes back
            // to life on a tick after the next login.
            if (!session.LoggedIn || !progress.TryGetValue(session.Name, out var p) || !p.Dead || now < p.DeadUntil) continue;
            ComeBack(session, p);
        }
        // Loops over a copy because writing to a list element during a foreach over that list
        // makes it throw.
        foreach (var herb in herbs.ToList())
        {
            // A BackAt of 0 was announced earlier, so each regrowth is announced once. A herb
            // picked again before this tick has a new, later BackAt and is skipped too.
            if (herb.BackAt <= 0 || herb.BackAt > now) continue;
            herbs[herbs.IndexOf(herb)] = herb with { BackAt = 0 };
            var ntf = GatherPointMessage(herb with { BackAt = 0 }, now);
            foreach (var other in sessions.Values) if (other.MapId == Rules.MeadowMapId) Send(other, GameCmd.GatherPointNtf, ntf);
        }
    }

    /// <summary>Moves a monster: after the nearest live player it sees within its aggro range (and hits them in
    /// reach), else towards a wandering point near home, resting a while at each.</summary>
    bool Step(ServerMonster monster, double now, double dt)
    {
        GameServerSession? prey = null;
        // Squared distance to the nearest prey so far; of two equally near players the first one
        // met is kept.
        long best = long.MaxValue;
        foreach (var viewer in monster.SeenBy)
        {
            if (!progress.TryGetValue(viewer.Name, out var vp) || vp.Dead) continue;
            long d = (long)(viewer.X - monster.X) * (viewer.X - monster.X) + (long)(viewer.Y - monster.Y) * (viewer.Y - monster.Y);
            if (d < best && d <= (long)Rules.MonsterAggroRange * Rules.MonsterAggroRange) { best = d; prey = viewer; }
        }
        if (prey is not null)
        {
            monster.TargetX = prey.X;
            monster.TargetY = prey.Y;
            // A monster hits from half a player's reach, 80 units by default, so a player can
            // strike from 160 without being hit back at that distance.
            if (Near(prey.X, prey.Y, monster.X, monster.Y, Rules.Reach / 2) && now >= monster.NextAttack)
            {
                monster.NextAttack = now + Rules.MonsterAttackSeconds;
                HitPlayer(monster, prey, now);
            }
        }
        else if (monster.TargetX == monster.X && monster.TargetY == monster.Y && now >= monster.RestUntil)
        {
            // Reached only on arrival and after the rest. A monster that loses its prey first
            // walks on to where it last saw it, and only then picks a point near home.
            double angle = dice.NextDouble() * 2 * Math.PI, radius = dice.NextDouble() * Rules.MonsterRoam;
            monster.TargetX = Math.Clamp(monster.HomeX + (int)(Math.Cos(angle) * radius), 0, MapWidth - 1);
            monster.TargetY = Math.Clamp(monster.HomeY + (int)(Math.Sin(angle) * radius), 0, MapHeight - 1);
        }
        double dx = monster.TargetX - monster.PosX, dy = monster.TargetY - monster.PosY;
        double length = Math.Sqrt(dx * dx + dy * dy);
        // Chasing stops a little short of the prey rather than standing inside it.
        double stopShort = prey is null ? 0 : Rules.Reach / 4.0;
        // Half a unit of slack ends the walk, which also keeps the divisions by length below away
        // from zero.
        if (length <= stopShort + 0.5) return false;
        // The default stride is 60 * 0.2 = 12 units, shortened so that it never passes the
        // stopping point.
        double stride = Math.Min(length - stopShort, Rules.MonsterSpeed * dt);
        monster.PosX += dx / length * stride;
        monster.PosY += dy / length * stride;
        int x = (int)Math.Round(monster.PosX), y = (int)Math.Round(monster.PosY);
        // With 12.7 units to go, a stride of 12 leaves 0.7, so the monster is set exactly on its
        // target. The arrival test above compares whole numbers for equality and needs this.
        if (prey is null && length - stride < 1)
        {
            x = monster.TargetX;
            y = monster.TargetY;
            monster.PosX = x;
            monster.PosY = y;
            monster.RestUntil = now + 1 + dice.NextDouble() * 2;
        }
        // A step too small to change the rounded position sends nothing, but PosX and PosY keep
        // it, so slow movement still adds up.
        if (x == monster.X && y == monster.Y) return false;
        monster.X = x;
        monster.Y = y;
        monster.Moved = true;
        return true;
    }

    /// <summary>
    /// Tells the victim and those who see the victim, who need not be the ones who see the monster.
    /// A player at 0 stays in the map, and Step passes over them until ComeBack.
    /// </summary>
    void HitPlayer(ServerMonster monster, GameServerSession prey, double now)
    {
        var p = ProgressFor(prey);
        int damage = dice.Next(Rules.MonsterDamageMin, Rules.MonsterDamageMax + 1);
        p.Hp = Math.Max(0, p.Hp - damage);
        var ntf = New(GameCmd.DamageNtf).With(("target_id", prey.PlayerId), ("target_is_monster", false),
            ("attacker_id", monster.Id), ("damage", damage), ("hp", p.Hp));
        Send(prey, GameCmd.DamageNtf, ntf);
        foreach (var viewer in prey.SeenBy) Send(viewer, GameCmd.DamageNtf, ntf);
        if (p.Hp == 0)
        {
            p.DeadUntil = now + Rules.PlayerRespawnSeconds;
            log.WriteLine($"death: player {prey.PlayerId} by monster {monster.Id}");
        }
        SendPlayerState(prey, p);
    }

    /// <summary>
    /// Restores health even when the player is in no map; only the move to the entry point needs
    /// one.
    /// </summary>
    void ComeBack(GameServerSession session, PlayerProgress p)
    {
        p.DeadUntil = 0;
        p.Hp = Rules.PlayerHp;
        if (maps.TryGetValue(session.MapId, out var aoi))
        {
            session.X = Rules.EntryX;
            session.Y = Rules.EntryY;
            aoi.UpdateObject(session.AoiObject, session.X, session.Y);
            // The object is what others see and the watcher is what this player sees, so both must
            // move together.
            aoi.UpdateWatcher(session.AoiWatcher, session.X, session.Y);
            updatingMap = session.MapId;
            aoi.Update();
            var ntf = New(GameCmd.MoveNtf).With(("player_id", session.PlayerId), ("x", session.X), ("y", session.Y));
            // Goes to those who see the player at the entry; the player learns the new position
            // from the state message below.
            foreach (var viewer in session.SeenBy) Send(viewer, GameCmd.MoveNtf, ntf);
        }
        SendPlayerState(session, p);
    }

    void Revive(ServerMonster monster, AoiCore aoi)
    {
        // Cleared before the tracker update, because MonsterEntersView sends nothing for a monster
        // that is still dead.
        monster.DeadUntil = 0;
        monster.Hp = monster.MaxHp;
        // Target and position are made equal so that Step treats the monster as arrived and does
        // not resume the walk it was on when it died.
        monster.X = monster.TargetX = monster.HomeX;
        monster.Y = monster.TargetY = monster.HomeY;
        monster.PosX = monster.X;
        monster.PosY = monster.Y;
        monster.AoiObject = aoi.AddObject(monster.X, monster.Y, 0, MonsterKey(monster.Id));
        updatingMap = monster.MapId;
        aoi.Update();
    }
}
