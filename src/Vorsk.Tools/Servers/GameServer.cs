/*
 * Accepts loopback TCP clients and runs each one through a read task that cuts the byte stream
 * into frames, decodes requests and applies them to the shared world under one lock. Handlers
 * change a session's object and watcher in its map's tracker, then call Update, which reports back
 * through OnEnter and OnLeave; those keep the Sees and SeenBy sets in step and notify the viewers.
 * Replies are only queued on the session, whose write task does the socket work. The read loop
 * finishes in Drop, which takes the player out of the map before the session is forgotten.
 */
using System.Net;
using System.Net.Sockets;
using Vorsk.Core.Aoi;
using Vorsk.Core.Net;
using Vorsk.Core.Net.Protobuf;

namespace Vorsk.Tools.Servers;

/// <summary>
/// The development game server: speaks the frame protocol with game.proto's messages on 127.0.0.1,
/// keeps players in memory, one area-of-interest tracker per map (the same core the client uses) decides
/// who sees whom. Log-in takes any name not online already: it is a development server, reachable from this
/// machine only.
/// All world state is behind one lock; each client has its own read and write tasks.
/// </summary>
public sealed partial class GameServer : IAsyncDisposable, IAoiEventHandler
{
    public const int MapWidth = 4000;
    public const int MapHeight = 4000;
    public const int ZoneSize = 200;
    public const int ViewWidth = 800;
    public const int ViewHeight = 800;
    /// <summary>
    /// Counted in UTF-16 chars on the name as sent, surrounding spaces included.
    /// </summary>
    const int MaxNameLength = 32;
    /// <summary>
    /// Counted in UTF-8 bytes, not chars: 512 ASCII letters fit, but 200 characters of three bytes
    /// each make 600 and are refused.
    /// </summary>
    const int MaxChatBytes = 512;

    readonly TcpListener listener;
    readonly TextWriter log;
    /// <summary>
    /// Guards the sessions, the maps, the task list and the shared encoder state; whoever calls
    /// Send or touches a session's map fields must hold it.
    /// </summary>
    readonly object world = new();
    readonly Dictionary<int, GameServerSession> sessions = new();
    readonly Dictionary<int, AoiCore> maps = new();
    /// <summary>
    /// Filled in the constructor and only read by Serve and New, so Serve can look a cmd up before
    /// it takes the lock.
    /// </summary>
    readonly Dictionary<uint, ProtoMessageType> types = new();
    readonly ProtoSchema schema = new();
    /// <summary>
    /// One buffer serves all sessions: Send clears and refills it for each message, which works
    /// only because sends are serialized by the world lock.
    /// </summary>
    readonly ProtoBuffer encodeBuffer = new(1024);
    readonly ProtoMessageSource source = new();
    readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Two tasks per session, read and write, kept so that DisposeAsync can wait for them; finished
    /// ones are swept out at the next accept.
    /// </summary>
    readonly List<Task> tasks = new();
    Task? acceptTask;
    int nextKey;
    /// <summary>
    /// Incremented before use, so the first player gets id 1; 0 stays free to mean "not logged in"
    /// in the session and "no player" in OnLeave.
    /// </summary>
    long nextPlayerId;

    GameServer(int port, TextWriter log, GameRules rules, int? seed)
    {
        this.log = log;
        Rules = rules;
        dice = seed is { } s ? new Random(s) : new Random();
        schema.Add(GameCmd.ProtoText);
        // The schema text has to be added first, since the message types are looked up in it by
        // name.
        foreach (var (cmd, name) in GameCmd.MessageTypes) types[cmd] = schema.FindMessage(name)!;
        listener = new TcpListener(IPAddress.Loopback, port);
    }

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0 picks a free port).</summary>
    public static GameServer Start(int port, TextWriter? log = null) => Start(port, log, new GameRules());

    /// <param name="seed">Seeds the world's dice (damage, wandering) for a repeatable run; random when null.</param>
    public static GameServer Start(int port, TextWriter? log, GameRules rules, int? seed = null)
    {
        var server = new GameServer(port, log ?? TextWriter.Null, rules, seed);
        // Has to come before AcceptLoop, which runs at once up to its first await and cannot
        // accept on a listener that is not started; 512 is the backlog of pending connections.
        server.listener.Start(512);
        server.acceptTask = server.AcceptLoop();
        server.StartGameplay();
        return server;
    }

    /// <summary>
    /// Read from the bound socket, so after a start with port 0 it gives the port the system
    /// picked.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int SessionCount
    {
        get
        {
            lock (world) return sessions.Count;
        }
    }

    /// <summary>The largest send backlog of any session now, in bytes; a session past 4 MiB is dropped.</summary>
    public long LargestSendBacklog
    {
        get
        {
            // DefaultIfEmpty makes the answer 0 when nobody is connected; Max on an empty sequence
            // of numbers would throw.
            lock (world) return sessions.Values.Select(s => s.QueuedBytes).DefaultIfEmpty(0).Max();
        }
    }

    /// <summary>Maps that have an area-of-interest world now: the ones with players in them.</summary>
    public int MapCount
    {
        get
        {
            lock (world) return maps.Count;
        }
    }

    /// <summary>Frames received and served since the start.</summary>
    public long FramesReceived => Interlocked.Read(ref framesReceived);
    /// <summary>
    /// Raised by the read tasks outside the world lock, hence Interlocked. It counts a frame before
    /// it is served, so keep-alives and undecodable payloads are included.
    /// </summary>
    long framesReceived;

    async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException)
            {
                // One failed accept does not end the server; the loop condition is tested again
                // and stops it if shutdown has begun.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // Turns off Nagle's algorithm, so small frames are not held back to be merged with
            // later ones.
            socket.NoDelay = true;
            GameServerSession session;
            // The session enters the table and its tasks enter the list in one step, so a request
            // cannot be handled, nor the session dropped, before it is registered.
            lock (world)
            {
                session = new GameServerSession(++nextKey, socket);
                sessions[session.Key] = session;
                tasks.RemoveAll(t => t.IsCompleted);
                tasks.Add(Task.Run(session.WriteLoop));
                tasks.Add(Task.Run(() => ReadLoop(session)));
            }
        }
    }

    async Task ReadLoop(GameServerSession session)
    {
        using var frames = new FrameAssembler();
        string reason = "closed";
        try
        {
            while (true)
            {
                int count = await session.Socket.ReceiveAsync(frames.GetReceiveMemory(), SocketFlags.None, stopping.Token).ConfigureAwait(false);
                // Zero bytes means the stream has ended: the client closed it, or Enqueue shut the
                // socket down after an overflow, which is why Overflowed is checked first.
                if (count == 0)
                {
                    reason = session.Overflowed ? "not reading its messages" : frames.HasPartialFrame ? "truncated frame" : "closed";
                    break;
                }
                frames.Commit(count);
                FrameStatus status;
                // One receive may carry several frames or just a piece of one. The loop serves the
                // complete ones; a status that is neither Frame nor an error leads back to the
                // next receive.
                while ((status = frames.TryReadFrame(out uint cmd, out var payload)) == FrameStatus.Frame)
                {
                    Interlocked.Increment(ref framesReceived);
                    // False means the connection must end; the goto leaves both loops and keeps
                    // the reason Serve has set.
                    if (!Serve(session, cmd, payload, out reason)) goto end;
                }
                if (status == FrameStatus.TooLarge) { reason = "frame too large"; break; }
                if (status == FrameStatus.Malformed) { reason = "malformed frame"; break; }
            }
        }
        catch (OperationCanceledException) { reason = "server stopping"; }
        catch (SocketException) when (session.Overflowed) { reason = "not reading its messages"; }
        catch (SocketException e) { reason = e.SocketErrorCode.ToString(); }
        catch (ObjectDisposedException) { reason = "server stopping"; }
        // Loop exits and the exceptions caught above meet here, so the session leaves the world
        // with the reason they chose.
        end:
        Drop(session, reason);
    }

    /// <summary>
    /// Returns false only for a payload that does not decode, which ends the connection. An unknown
    /// cmd or a refused request is answered with a message and the connection stays open.
    /// </summary>
    bool Serve(GameServerSession session, uint cmd, ReadOnlySpan<byte> payload, out string reason)
    {
        reason = string.Empty;
        if (cmd == GameCmd.KeepAlive) return true;
        // The table also holds replies and notifications, because New builds them from it;
        // IsRequest keeps a client from sending those.
        if (!types.TryGetValue(cmd, out var type) || !IsRequest(cmd))
        {
            lock (world) SendError(session, GameCmd.ResultBadRequest, cmd, $"cmd {cmd} is not a request");
            return true;
        }
        // Decoding runs outside the lock, as it touches only this session's state. The session
        // reuses one message object per type, so handlers must take the values out and not hold on
        // to the message.
        if (!session.TryDecode(type, payload, out var message, out var error))
        {
            reason = $"cmd {cmd} does not decode: {error}";
            return false;
        }
        lock (world)
        {
            switch (cmd)
            {
                case GameCmd.HeartbeatReq:
                    // Answered even before log-in. Echoing seq and client_time lets the client
                    // match the reply to its request and work out the round trip.
                    Send(session, GameCmd.HeartbeatRsp, New(GameCmd.HeartbeatRsp).With(
                        ("seq", message.GetInteger("seq")),
                        ("client_time", message.GetInteger("client_time")),
                        ("server_time", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));
                    break;
                case GameCmd.LoginReq:
                    Login(session, message);
                    break;
                case GameCmd.EnterMapReq:
                    EnterMap(session, message);
                    break;
                case GameCmd.MoveReq:
                    Move(session, message);
                    break;
                case GameCmd.ChatReq:
                    Chat(session, message);
                    break;
                case GameCmd.AttackReq:
                    Attack(session, message);
                    break;
                case GameCmd.GatherReq:
                    Gather(session, message);
                    break;
                case GameCmd.QuestReq:
                    Quest(session, message);
                    break;
                case GameCmd.BagReq:
                    Bag(session);
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// Must list the same cmds as the switch in Serve: one named here without a case there would be
    /// decoded and then ignored without a reply.
    /// </summary>
    static bool IsRequest(uint cmd) => cmd is GameCmd.HeartbeatReq or GameCmd.LoginReq or GameCmd.EnterMapReq or GameCmd.MoveReq or GameCmd.ChatReq
        or GameCmd.AttackReq or GameCmd.GatherReq or GameCmd.QuestReq or GameCmd.BagReq;

    void Login(GameServerSession session, ProtoMessage request)
    {
        var rsp = New(GameCmd.LoginRsp);
        var name = request.GetString("name");
        // The account field stands in when the name is empty; the checks below then apply to it
        // alike.
        if (name.Length == 0) name = request.GetString("account");
        if (session.LoggedIn) rsp["result"] = GameCmd.ResultAlreadyLoggedIn;
        else if (name.Trim().Length == 0 || name.Length > MaxNameLength) rsp["result"] = GameCmd.ResultBadName;
        // Progress is kept by name: two connections playing one name would share (and fight over) one bag.
        else if (sessions.Values.Any(s => s.LoggedIn && s.Name == name)) rsp["result"] = GameCmd.ResultNameTaken;
        else
        {
            // A non-zero id is what makes LoggedIn true. The refusals above leave it at 0, so the
            // client may try again on the same connection.
            session.PlayerId = ++nextPlayerId;
            session.Name = name;
            rsp.With(("result", GameCmd.ResultOk), ("player_id", session.PlayerId), ("name", name));
            log.WriteLine($"login: player {session.PlayerId} \"{name}\"");
        }
        Send(session, GameCmd.LoginRsp, rsp);
    }

    void EnterMap(GameServerSession session, ProtoMessage request)
    {
        if (!session.LoggedIn)
        {
            Send(session, GameCmd.EnterMapRsp, New(GameCmd.EnterMapRsp).With(("result", GameCmd.ResultNotLoggedIn)));
            return;
        }
        // Comes before the map lookup because leaving may remove the map: a lone player who enters
        // the same map again gets a freshly populated one.
        LeaveMap(session);
        int mapId = (int)request.GetInteger("map_id");
        if (!maps.TryGetValue(mapId, out var aoi))
        {
            maps[mapId] = aoi = new AoiCore { Handler = this };
            aoi.Init(MapWidth, MapHeight, ZoneSize, ZoneSize);
            PopulateMap(mapId, aoi);
        }
        session.MapId = mapId;
        // Positions are forced onto the map rather than refused: x = 5000 becomes 3999 and x = -7
        // becomes 0.
        session.X = Math.Clamp((int)request.GetInteger("x"), 0, MapWidth - 1);
        session.Y = Math.Clamp((int)request.GetInteger("y"), 0, MapHeight - 1);
        // The session key travels as the object's user data, and OnEnter and OnLeave use it to
        // find the player again.
        session.AoiObject = aoi.AddObject(session.X, session.Y, 0, session.Key);
        session.AoiWatcher = aoi.AddWatcher(session.X, session.Y, ViewWidth, ViewHeight, 1);
        // Must be in place before Update, since events for a watcher without an owner are ignored.
        // The map id is part of the key because a watcher id belongs to one map's tracker.
        watcherOwners[(mapId, session.AoiWatcher)] = session;
        // Queued before Update so that the client learns the map and its own position before the
        // first notifications about others.
        Send(session, GameCmd.EnterMapRsp, New(GameCmd.EnterMapRsp).With(
            ("result", GameCmd.ResultOk), ("map_id", mapId), ("x", session.X), ("y", session.Y),
            ("map_width", MapWidth), ("map_height", MapHeight), ("view_width", ViewWidth), ("view_height", ViewHeight)));
        updatingMap = mapId;
        aoi.Update();
        AfterEnterMap(session);
        log.WriteLine($"enter map: player {session.PlayerId} map {mapId} at {session.X},{session.Y}");
    }

    void Move(GameServerSession session, ProtoMessage request)
    {
        // Also covers clients that are not logged in, as EnterMap lets only logged-in players into
        // a map.
        if (session.MapId < 0)
        {
            SendError(session, GameCmd.ResultNotInMap, GameCmd.MoveReq, "enter a map first");
            return;
        }
        if (ProgressFor(session).Dead)
        {
            SendError(session, GameCmd.ResultDead, GameCmd.MoveReq, "the dead do not walk");
            return;
        }
        var aoi = maps[session.MapId];
        session.X = Math.Clamp((int)request.GetInteger("x"), 0, MapWidth - 1);
        session.Y = Math.Clamp((int)request.GetInteger("y"), 0, MapHeight - 1);
        aoi.UpdateObject(session.AoiObject, session.X, session.Y);
        aoi.UpdateWatcher(session.AoiWatcher, session.X, session.Y);
        updatingMap = session.MapId;
        // Runs before the broadcast so that SeenBy is current: a new viewer gets the enter
        // notification and then the move, while one who lost sight gets only the leave. The mover
        // is not in its own SeenBy and gets no reply.
        aoi.Update();
        var ntf = New(GameCmd.MoveNtf).With(("player_id", session.PlayerId), ("x", session.X), ("y", session.Y));
        foreach (var viewer in session.SeenBy) Send(viewer, GameCmd.MoveNtf, ntf);
    }

    void Chat(GameServerSession session, ProtoMessage request)
    {
        if (!session.LoggedIn)
        {
            SendError(session, GameCmd.ResultNotLoggedIn, GameCmd.ChatReq, "log in first");
            return;
        }
        var text = request.GetString("text");
        int channel = (int)request.GetInteger("channel");
        if (System.Text.Encoding.UTF8.GetByteCount(text) > MaxChatBytes || channel is not (GameCmd.ChannelWorld or GameCmd.ChannelNearby))
        {
            SendError(session, GameCmd.ResultBadRequest, GameCmd.ChatReq, "chat text too long or unknown channel");
            return;
        }
        if (channel == GameCmd.ChannelNearby && session.MapId < 0)
        {
            SendError(session, GameCmd.ResultNotInMap, GameCmd.ChatReq, "enter a map first");
            return;
        }
        var ntf = New(GameCmd.ChatNtf).With(("player_id", session.PlayerId), ("name", session.Name), ("channel", channel), ("text", text));
        // World chat reaches the sender as one of the logged-in sessions. Nearby chat goes to
        // those who see the speaker, and the speaker is appended because OnEnter skips a player's
        // own object.
        IEnumerable<GameServerSession> listeners = channel == GameCmd.ChannelWorld
            ? sessions.Values.Where(s => s.LoggedIn)
            : session.SeenBy.Append(session);
        foreach (var listener in listeners) Send(listener, GameCmd.ChatNtf, ntf);
    }

    /// <summary>
    /// Does nothing outside a map, so EnterMap and Drop can call it without checking.
    /// </summary>
    void LeaveMap(GameServerSession session)
    {
        if (session.MapId < 0) return;
        var aoi = maps[session.MapId];
        // Done by hand because the watcher loses its owner below, and OnLeave then ignores
        // whatever is reported for it.
        foreach (var seen in session.Sees) seen.SeenBy.Remove(session);
        session.Sees.Clear();
        ForgetMonsterViewer(session);
        aoi.DeleteWatcher(session.AoiWatcher);
        watcherOwners.Remove((session.MapId, session.AoiWatcher));
        aoi.DeleteObject(session.AoiObject);
        updatingMap = session.MapId;
        // Reports the deleted object to the watchers still on the map; OnLeave tells them and
        // removes them from this session's SeenBy.
        aoi.Update();
        // A map lives while it has players: any client can name any map id, so worlds are not kept.
        if (!watcherOwners.Keys.Any(k => k.map == session.MapId))
        {
            maps.Remove(session.MapId);
            DepopulateMap(session.MapId);
        }
        session.MapId = -1;
        session.AoiObject = session.AoiWatcher = -1;
    }

    /// <summary>
    /// Can be called more than once for a session, by its read task and by DisposeAsync; the Closed
    /// flag lets only the first call through.
    /// </summary>
    void Drop(GameServerSession session, string reason)
    {
        lock (world)
        {
            if (session.Closed) return;
            session.Closed = true;
            // Must precede the removal from sessions: OnLeave looks the player up there to get the
            // id it sends to the remaining viewers.
            LeaveMap(session);
            sessions.Remove(session.Key);
            session.CompleteOutgoing();
            if (session.LoggedIn) log.WriteLine($"logout: player {session.PlayerId} ({reason})");
        }
        // Socket work stays outside the lock. Shutdown throws if the connection is already gone;
        // that is ignored so that Dispose still runs, which also ends a receive in progress.
        try
        {
            session.Socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        session.Socket.Dispose();
    }

    // ---------------------------------------------------------------- area of interest

    readonly Dictionary<(int map, int watcher), GameServerSession> watcherOwners = new();
    /// <summary>
    /// Tracker events carry a watcher id but no map, so this must be set, under the lock, just
    /// before a tracker's Update.
    /// </summary>
    int updatingMap;

    void IAoiEventHandler.OnEnter(int watcherId, in AoiObjectInfo obj)
    {
        if (!watcherOwners.TryGetValue((updatingMap, watcherId), out var viewer)) return;
        // Monsters and players share the user data field, so the monster check gets the first look
        // and a true result ends the event here.
        if (MonsterEntersView(viewer, obj.UserData, obj)) return;
        if (!sessions.TryGetValue(obj.UserData, out var seen) || viewer == seen) return;
        // Sees and SeenBy mirror each other: whoever changes one side must change the other, or
        // moves and chat reach the wrong clients.
        viewer.Sees.Add(seen);
        seen.SeenBy.Add(viewer);
        Send(viewer, GameCmd.PlayerEnterNtf, New(GameCmd.PlayerEnterNtf).With(("player", New("vorsk.game.PlayerInfo").With(
            ("player_id", seen.PlayerId), ("name", seen.Name), ("x", obj.X), ("y", obj.Y)))));
    }

    void IAoiEventHandler.OnLeave(int watcherId, in AoiObjectInfo obj)
    {
        if (!watcherOwners.TryGetValue((updatingMap, watcherId), out var viewer)) return;
        if (MonsterLeavesView(viewer, obj.UserData)) return;
        long playerId = 0;
        if (sessions.TryGetValue(obj.UserData, out var seen))
        {
            if (viewer == seen) return;
            viewer.Sees.Remove(seen);
            seen.SeenBy.Remove(viewer);
            playerId = seen.PlayerId;
        }
        // The id is still 0 when no session has that key, and then there is nobody to name and
        // nothing is sent.
        if (playerId != 0) Send(viewer, GameCmd.PlayerLeaveNtf, New(GameCmd.PlayerLeaveNtf).With(("player_id", playerId)));
    }

    // ---------------------------------------------------------------- sending (under the world lock)

    ProtoMessage New(uint cmd) => new(types[cmd]);

    /// <summary>
    /// For messages nested inside others, which are looked up by type name instead of by cmd.
    /// </summary>
    ProtoMessage New(string typeName) => new(schema.FindMessage(typeName)!);

    void SendError(GameServerSession session, int result, uint cmd, string message) =>
        Send(session, GameCmd.ErrorNtf, New(GameCmd.ErrorNtf).With(("result", result), ("cmd", cmd), ("message", message)));

    /// <summary>
    /// Needs the world lock for the shared buffer. It only queues the frame, so a slow client does
    /// not hold the caller up; a closed session is skipped.
    /// </summary>
    void Send(GameServerSession session, uint cmd, ProtoMessage message)
    {
        if (session.Closed) return;
        encodeBuffer.Clear();
        ProtoEncoder.Encode(message.Type, source.Reset(message), encodeBuffer);
        session.Enqueue(NetFrame.Build(cmd, encodeBuffer.WrittenSpan));
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        // Accepting and ticking must have ended before the sessions are listed, or a new one could
        // appear after the list was taken.
        if (acceptTask != null) await acceptTask.ConfigureAwait(false);
        if (tickTask != null) await tickTask.ConfigureAwait(false);
        List<GameServerSession> open;
        // A copy, because Drop removes entries from the dictionary.
        lock (world) open = sessions.Values.ToList();
        foreach (var s in open) Drop(s, "server stopping");
        Task[] running;
        lock (world) running = tasks.ToArray();
        // Throws TimeoutException if the session tasks are still running after five seconds. The
        // buffer is disposed only after this wait, as read tasks encode into it.
        await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        encodeBuffer.Dispose();
        stopping.Dispose();
    }
}
