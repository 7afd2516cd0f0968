/*
 * Relays voice rooms and stores voice messages over TCP. AcceptLoop gives every connection a
 * VoiceServerMember and two tasks: ReadLoop, which cuts received bytes into frames and passes them
 * to Serve, and the member's WriteLoop, which sends what has been queued for it. Serve changes
 * rooms and messages and queues frames while holding _world, so a slow socket does not hold up the
 * shared state. A connection ends in Drop, which takes the member out of its rooms before closing
 * the socket. DisposeAsync stops accepting first, then drops the remaining members and waits for
 * their tasks.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Vorsk.Core.Net;
using Vorsk.Core.Voice;

namespace Vorsk.Tools.Servers;

/// <summary>
/// The development voice server beside the game server (<c>vorsk serve game</c>), on its own port of 127.0.0.1:
/// voice rooms and voice message storage for the client's voice engine, in the voice protocol of
/// <see cref="VoiceCmd"/>. Each connection is a member with a number of its own.
/// <para>Rooms: a team room lets everyone speak; in a national room only speakers are forwarded, listeners hear.
/// Each member's voice goes to every other member of the room except those who forbade it; speaking starts and
/// ends are reported to the other members, and a member who leaves or drops while speaking is reported quiet.</para>
/// <para>Voice messages are kept in memory (the newest <see cref="MaxMessages"/>, at most
/// <see cref="VoiceCmd.MaxMessageBytes"/> each) under share ids of 128 random bits, so knowing a share id is what
/// lets a client fetch a message. Room names are 1 to 64 bytes of text.</para>
/// </summary>
public sealed class VoiceServer : IAsyncDisposable
{
    public const int MaxMessages = 1000;

    readonly TcpListener _listener;
    readonly TextWriter _log;
    /// <summary>
    /// Guards the members, rooms, messages, task list and shared writer, and also each member's
    /// Rooms, Forbidden and Closed. Serve, Leave, Quiet and Report take no lock themselves, so
    /// their callers must already hold it.
    /// </summary>
    readonly object _world = new();
    readonly Dictionary<int, VoiceServerMember> _members = new();
    readonly Dictionary<string, VoiceServerRoom> _rooms = new(StringComparer.Ordinal);
    readonly Dictionary<string, byte[]> _messages = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the ids of _messages from oldest to newest, because the dictionary alone gives no
    /// order to evict by. The two must change together.
    /// </summary>
    readonly Queue<string> _messageOrder = new();
    /// <summary>
    /// Shared by all outgoing frames. Each Begin chain has to reach ToFrame before the next Begin,
    /// which is why reports to other members are finished before an answer is started.
    /// </summary>
    readonly VoicePayloadWriter _writer = new();
    readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// The read and write tasks of the connections, kept so that DisposeAsync can wait for them.
    /// </summary>
    readonly List<Task> _tasks = new();
    Task? _acceptTask;
    int _nextMember;

    VoiceServer(int port, TextWriter log)
    {
        _log = log;
        _listener = new TcpListener(IPAddress.Loopback, port);
    }

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0 picks a free port).</summary>
    public static VoiceServer Start(int port, TextWriter? log = null)
    {
        var server = new VoiceServer(port, log ?? TextWriter.Null);
        // Listening must begin before AcceptLoop runs, since accepting on a listener that is not
        // started throws. A port already in use therefore fails here, in the caller.
        server._listener.Start(128);
        server._acceptTask = server.AcceptLoop();
        return server;
    }

    /// <summary>
    /// Read from the bound endpoint rather than from the argument of Start, so a request for port 0
    /// yields the number the system picked.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>While true, requests are read but not answered (voice and reports still flow): clients see their time-outs.</summary>
    public bool HoldAnswers { get; set; }

    public int MessageCount
    {
        get
        {
            lock (_world) return _messages.Count;
        }
    }

    /// <summary>The members of a room now, by member id.</summary>
    public int[] MembersOf(string room)
    {
        // An ordered copy made under the lock; an unknown room gives an empty array.
        lock (_world) return _rooms.TryGetValue(room, out var r) ? r.Members.Keys.Order().ToArray() : [];
    }

    async Task AcceptLoop()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            // Voice frames are small and frequent, so they are sent at once instead of being held
            // back to be merged.
            socket.NoDelay = true;
            // The member is registered before its loops start, and ReadLoop needs this same lock
            // to serve a frame, so no request is handled for a member missing from _members.
            lock (_world)
            {
                var member = new VoiceServerMember(++_nextMember, socket);
                _members[member.Id] = member;
                // Finished tasks are cleared on each accept, otherwise the list would grow with
                // every past connection.
                _tasks.RemoveAll(t => t.IsCompleted);
                _tasks.Add(Task.Run(member.WriteLoop));
                _tasks.Add(Task.Run(() => ReadLoop(member)));
            }
        }
    }

    async Task ReadLoop(VoiceServerMember member)
    {
        // An upload carries its request id beside the data, so the assembler is given more than
        // the largest message.
        using var frames = new FrameAssembler(VoiceCmd.MaxMessageBytes + 1024);
        string reason = "closed";
        try
        {
            while (true)
            {
                int count = await member.Socket.ReceiveAsync(frames.GetReceiveMemory(), SocketFlags.None, _stopping.Token).ConfigureAwait(false);
                // Zero bytes means that the peer has closed its sending side.
                if (count == 0) break;
                frames.Commit(count);
                FrameStatus status;
                // One receive can bring several frames or only part of one. Whole frames are
                // served in order, with the lock taken anew for each so that other members get
                // their turn between them.
                while ((status = frames.TryReadFrame(out uint cmd, out var payload)) == FrameStatus.Frame)
                    lock (_world) Serve(member, cmd, payload);
                if (status is FrameStatus.TooLarge or FrameStatus.Malformed)
                {
                    reason = "bad frame";
                    break;
                }
            }
        }
        catch (OperationCanceledException) { reason = "server stopping"; }
        catch (SocketException e) { reason = e.SocketErrorCode.ToString(); }
        catch (ObjectDisposedException) { reason = "server stopping"; }
        // Does nothing if DisposeAsync has already dropped this member.
        Drop(member, reason);
    }

    /// <summary>
    /// Fields are read in wire order and r.Failed is tested after the reads. Unknown commands match
    /// no case and are ignored. No case asks for an earlier Hello.
    /// </summary>
    void Serve(VoiceServerMember member, uint cmd, ReadOnlySpan<byte> payload)
    {
        var r = new VoicePayloadReader(payload);
        switch (cmd)
        {
            case VoiceCmd.Hello:
            {
                uint id = r.U32();
                // Read only to move on to the open id behind it.
                r.Text();
                string openId = r.Text();
                if (HoldAnswers) return;
                Answer(member, _writer.Begin(VoiceCmd.HelloRsp).U32(id).I32(r.Failed ? VoiceCmd.ResultBadRequest : VoiceCmd.ResultOk).I32(member.Id));
                if (!r.Failed) _log.WriteLine($"voice: member {member.Id} hello ({openId})");
                break;
            }
            case VoiceCmd.JoinReq:
            {
                uint id = r.U32();
                string name = r.Text();
                byte kind = r.U8();
                int role = r.I32();
                if (HoldAnswers) return;
                int result = VoiceCmd.ResultOk;
                // The role must be valid even for a team room, where it is then overridden. The
                // first join fixes a room's kind, and a later join naming the other kind is
                // refused.
                if (r.Failed || !ValidRoom(name) || kind is not (VoiceCmd.RoomTeam or VoiceCmd.RoomNational) || role is not (VoiceCode.RoleSpeaker or VoiceCode.RoleListener))
                    result = VoiceCmd.ResultBadRequest;
                else if (_rooms.TryGetValue(name, out var existing) && existing.Kind != kind) result = VoiceCmd.ResultBadRequest;
                else
                {
                    if (!_rooms.TryGetValue(name, out var room)) _rooms[name] = room = new VoiceServerRoom(kind);
                    // In a team room a member asking to be a listener is still stored as a
                    // speaker. Joining again overwrites the stored role.
                    room.Members[member.Id] = kind == VoiceCmd.RoomTeam ? VoiceCode.RoleSpeaker : role;
                    member.Rooms.Add(name);
                    _log.WriteLine($"voice: member {member.Id} joined {(kind == VoiceCmd.RoomTeam ? "team" : "national")} room \"{name}\"");
                }
                Answer(member, _writer.Begin(VoiceCmd.JoinRsp).U32(id).I32(result).Text(name).I32(member.Id));
                break;
            }
            case VoiceCmd.RoleReq:
            {
                uint id = r.U32();
                string name = r.Text();
                int role = r.I32();
                if (HoldAnswers) return;
                int result = VoiceCmd.ResultOk;
                if (r.Failed || role is not (VoiceCode.RoleSpeaker or VoiceCode.RoleListener)) result = VoiceCmd.ResultBadRequest;
                else if (!_rooms.TryGetValue(name, out var room) || !room.Members.ContainsKey(member.Id)) result = VoiceCmd.ResultNotInRoom;
                else if (room.Kind != VoiceCmd.RoomNational) result = VoiceCmd.ResultBadRequest;
                else
                {
                    room.Members[member.Id] = role;
                    // A listener's later voice is not forwarded, so the others are told now that
                    // this member has gone quiet.
                    if (role == VoiceCode.RoleListener) Quiet(member, name, room);
                }
                Answer(member, _writer.Begin(VoiceCmd.RoleRsp).U32(id).I32(result).Text(name).I32(member.Id).I32(role));
                break;
            }
            case VoiceCmd.QuitReq:
            {
                uint id = r.U32();
                string name = r.Text();
                if (r.Failed) return;
                // Leaving takes effect even while answers are held. Id 0 asks for no reply.
                bool was = Leave(member, name);
                if (HoldAnswers || id == 0) return;
                Answer(member, _writer.Begin(VoiceCmd.QuitRsp).U32(id).I32(was ? VoiceCmd.ResultOk : VoiceCmd.ResultNotInRoom).Text(name).I32(member.Id));
                break;
            }
            case VoiceCmd.Speaking:
            {
                string name = r.Text();
                byte status = r.U8();
                if (r.Failed || !_rooms.TryGetValue(name, out var room) || !room.Members.TryGetValue(member.Id, out int role)) return;
                // A start from a listener counts as a stop: with status 1 and the listener role,
                // speaking is false, nothing is removed from room.Speaking, and no report goes
                // out.
                bool speaking = status != 0 && role == VoiceCode.RoleSpeaker;
                if (speaking) room.Speaking.Add(member.Id);
                else if (!room.Speaking.Remove(member.Id)) return;
                Report(room, name, member.Id, speaking ? 1 : 0);
                break;
            }
            case VoiceCmd.VoiceUp:
            {
                string name = r.Text();
                uint sequence = r.U32();
                var packet = r.Rest();
                if (r.Failed || packet.Length > VoiceCodec.MaxPacketBytes || !_rooms.TryGetValue(name, out var room)) return;
                if (!room.Members.TryGetValue(member.Id, out int role) || role != VoiceCode.RoleSpeaker) return;
                // Built once and queued as the same array for every listener, so it must not be
                // modified afterwards. Forwarding depends on the role, not on room.Speaking.
                var frame = _writer.Begin(VoiceCmd.VoiceDown).Text(name).I32(member.Id).U32(sequence).Bytes(packet).ToFrame();
                foreach (int other in room.Members.Keys)
                    if (other != member.Id && _members.TryGetValue(other, out var listener) && !listener.Forbidden.Contains((name, member.Id)))
                        listener.Enqueue(frame);
                break;
            }
            case VoiceCmd.Forbid:
            {
                string name = r.Text();
                int target = r.I32();
                byte forbid = r.U8();
                if (r.Failed) return;
                // Keyed by room and speaker, so forbidding someone in one room leaves them audible
                // in another. Leave does not clear the entry, so it still holds after rejoining.
                if (forbid != 0) member.Forbidden.Add((name, target));
                else member.Forbidden.Remove((name, target));
                break;
            }
            case VoiceCmd.UploadReq:
            {
                uint id = r.U32();
                var data = r.Rest();
                if (r.Failed || HoldAnswers) return;
                int result = VoiceCmd.ResultOk;
                string shareId = string.Empty;
                if (data.Length == 0) result = VoiceCmd.ResultBadRequest;
                else if (data.Length > VoiceCmd.MaxMessageBytes) result = VoiceCmd.ResultTooLarge;
                else
                {
                    shareId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                    // The payload span is valid only during this call, so the stored message needs
                    // its own array.
                    _messages[shareId] = data.ToArray();
                    // With 1000 messages stored, the next one makes the count 1001 and the oldest
                    // id is dequeued and removed.
                    _messageOrder.Enqueue(shareId);
                    while (_messageOrder.Count > MaxMessages) _messages.Remove(_messageOrder.Dequeue());
                    _log.WriteLine($"voice: member {member.Id} stored a message of {data.Length} bytes as {shareId}");
                }
                Answer(member, _writer.Begin(VoiceCmd.UploadRsp).U32(id).I32(result).Text(shareId));
                break;
            }
            case VoiceCmd.DownloadReq:
            {
                uint id = r.U32();
                string shareId = r.Text();
                if (r.Failed || HoldAnswers) return;
                if (_messages.TryGetValue(shareId, out var data)) Answer(member, _writer.Begin(VoiceCmd.DownloadRsp).U32(id).I32(VoiceCmd.ResultOk).Bytes(data));
                else Answer(member, _writer.Begin(VoiceCmd.DownloadRsp).U32(id).I32(VoiceCmd.ResultNotFound));
                break;
            }
        }
    }

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters: 33 two-byte letters make 66 bytes and exceed
    /// 64. Trimming only rejects blank names; surrounding spaces stay part of the name.
    /// </summary>
    static bool ValidRoom(string name) => name.Trim().Length > 0 && Encoding.UTF8.GetByteCount(name) <= VoiceCmd.MaxRoomNameBytes;

    static void Answer(VoiceServerMember member, VoicePayloadWriter frame) => member.Enqueue(frame.ToFrame());

    bool Leave(VoiceServerMember member, string name)
    {
        member.Rooms.Remove(name);
        // False means the room is unknown or the member was not in it, which QuitReq answers with
        // ResultNotInRoom.
        if (!_rooms.TryGetValue(name, out var room) || !room.Members.Remove(member.Id)) return false;
        if (room.Speaking.Remove(member.Id)) Report(room, name, member.Id, 0);
        // Once the last member leaves, the name is free and the next join may give it the other
        // kind.
        if (room.Members.Count == 0) _rooms.Remove(name);
        _log.WriteLine($"voice: member {member.Id} left room \"{name}\"");
        return true;
    }

    void Quiet(VoiceServerMember member, string name, VoiceServerRoom room)
    {
        if (room.Speaking.Remove(member.Id)) Report(room, name, member.Id, 0);
    }

    /// <summary>
    /// Status 1 reports a start and 0 an end; the member concerned is skipped.
    /// </summary>
    void Report(VoiceServerRoom room, string name, int memberId, int status)
    {
        var frame = _writer.Begin(VoiceCmd.MemberVoice).Text(name).I32(1).I32(memberId).I32(status).ToFrame();
        foreach (int other in room.Members.Keys)
            if (other != memberId && _members.TryGetValue(other, out var listener)) listener.Enqueue(frame);
    }

    void Drop(VoiceServerMember member, string reason)
    {
        lock (_world)
        {
            // ReadLoop and DisposeAsync can both get here for one member; the flag lets only the
            // first proceed.
            if (member.Closed) return;
            member.Closed = true;
            // Leave removes names from member.Rooms, so the loop runs over a copy.
            foreach (var name in member.Rooms.ToList()) Leave(member, name);
            _members.Remove(member.Id);
            // Lets WriteLoop finish instead of waiting for more frames.
            member.CompleteOutgoing();
        }
        try
        {
            // Shutdown throws if the connection is already broken; the catches make sure Dispose
            // still runs.
            member.Socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        member.Socket.Dispose();
        _log.WriteLine($"voice: member {member.Id} gone ({reason})");
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        _listener.Stop();
        // After this no member can be added, so the list taken next is complete.
        if (_acceptTask != null) await _acceptTask.ConfigureAwait(false);
        List<VoiceServerMember> open;
        lock (_world) open = _members.Values.ToList();
        foreach (var m in open) Drop(m, "server stopping");
        Task[] running;
        lock (_world) running = _tasks.ToArray();
        // Throws TimeoutException if a task is still running after five seconds. The token source
        // is disposed only after this wait because the read loops use its token.
        await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        _stopping.Dispose();
    }
}
