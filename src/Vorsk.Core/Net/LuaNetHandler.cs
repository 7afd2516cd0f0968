using Vorsk.Core.Scripting;
using Vorsk.Core.Logging;
using Vorsk.Core.Net.Protobuf;
using Vorsk.Lua;

namespace Vorsk.Core.Net;

/// <summary>
/// The script side of a <see cref="NetworkCore"/>: calls the Lua connect, disconnect and receive handlers
/// (inside <see cref="NetworkCore.Update"/>, through protected calls with the binding layer's error
/// reporter) and serves the protocol calls that read their arguments from the Lua stack.
/// Handler arguments: onConnect(id, result), onDisconnect(id, reason), onReceive(id, cmd, msg) where msg
/// is a table for a bound cmd (decoded into the table last handed back with ReuseProtocal, if any) and the
/// payload string otherwise. Main thread only.
/// </summary>
public sealed class LuaNetHandler : INetEventHandler, IDisposable
{
    internal const int RegistryIndex = LuaRegistry.Index;

    readonly NetworkCore network;
    readonly LuaServer server;
    readonly LuaProtoCodec codec = new();
    readonly ProtoBuffer encodeBuffer = new(1024);
    readonly Dictionary<ProtoMessageType, LuaTable> spare = new();
    readonly Dictionary<ProtoMessageType, LuaTable> lastDelivered = new();
    LuaFunction? onConnect, onDisconnect, onReceive;

    public LuaNetHandler(NetworkCore network, LuaServer server)
    {
        this.network = network;
        this.server = server;
    }

    /// <summary>The Lua state this handler works on.</summary>
    public nint State => server.State;

    /// <summary>The reason the last protocol call failed (for the script error the caller raises).</summary>
    public string? LastError { get; private set; }

    /// <summary>Takes the three handlers by registry reference (0 or a non-function: none).</summary>
    public void SetHandlers(int connectRef, int disconnectRef, int receiveRef)
    {
        ReleaseHandlers();
        onConnect = FunctionOf(connectRef);
        onDisconnect = FunctionOf(disconnectRef);
        onReceive = FunctionOf(receiveRef);
    }

    LuaFunction? FunctionOf(int reference) => LuaRegistry.Function(server, reference);

    void ReleaseHandlers()
    {
        onConnect?.Dispose();
        onDisconnect?.Dispose();
        onReceive?.Dispose();
        onConnect = onDisconnect = onReceive = null;
    }

    // ---------------------------------------------------------------- events

    public void OnConnect(int id, int result) => Call(onConnect, id, result);

    public void OnDisconnect(int id, int reason) => Call(onDisconnect, id, reason);

    static void Call(LuaFunction? function, int id, int code)
    {
        if (function is not { IsValid: true }) return;
        using var frame = function.BeginCall();
        frame.Push(id);
        frame.Push(code);
        frame.Invoke(0);
    }

    public bool OnReceive(int id, uint cmd, ReadOnlySpan<byte> payload, ProtoMessageType? messageType)
    {
        if (!server.IsOpen || !server.IsOnMainThread) return true;
        if (messageType == null)
        {
            if (onReceive is not { IsValid: true }) return true;
            using var raw = onReceive.BeginCall();
            raw.Push(id);
            raw.Push((long)cmd);
            raw.Push(payload.ToArray());
            raw.Invoke(0);
            return true;
        }

        var lua = new LuaStack(server.State);
        int top = lua.Top;
        if (!spare.Remove(messageType, out var table))
        {
            lua.NewTable(0, messageType.Fields.Count);
            lua.TryGetTable(-1, out table);
            lua.Pop(1);
        }
        lua.Push(table);
        bool decoded = codec.TryDecode(lua, -1, messageType, payload, out var error);
        lua.SetTop(top);
        if (!decoded)
        {
            NativeLog.Write($"NetWork: cmd {cmd} on connection {id} does not decode as {messageType.FullName}: {error}");
            table!.Dispose();
            return false;
        }

        if (lastDelivered.Remove(messageType, out var previous)) previous.Dispose();
        lastDelivered[messageType] = table!;
        if (onReceive is { IsValid: true })
        {
            using var frame = onReceive.BeginCall();
            frame.Push(id);
            frame.Push((long)cmd);
            frame.Push<LuaRef>(table!);
            frame.Invoke(0);
        }
        return true;
    }

    // ---------------------------------------------------------------- protocol calls (stack: self, args...)

    /// <summary>
    /// (self, schemaText) adds message types; (self, cmd, "pkg.Msg") binds a cmd. True on success; on
    /// failure <see cref="LastError"/> says why.
    /// </summary>
    public bool RegisterProtocol(LuaStack lua)
    {
        LastError = null;
        int first = FirstArgument(lua);
        if (lua.Top - first >= 1 && lua.IsNumber(first) && lua.TryGetInt64(first, out long cmd))
        {
            if (!lua.TryGetString(first + 1, out var name) || name == null) return Fail("RegisterLuaProtocal(cmd, name): the message type name is missing");
            if (cmd < 0 || cmd > uint.MaxValue) return Fail($"RegisterLuaProtocal: cmd {cmd} is out of range");
            return network.BindProtocol((uint)cmd, name) || Fail($"RegisterLuaProtocal: unknown message type '{name}'");
        }
        if (!lua.TryGetString(first, out var schema) || schema == null) return Fail("RegisterLuaProtocal: expected a schema text or (cmd, message type name)");
        try
        {
            network.Schema.Add(schema);
            return true;
        }
        catch (ProtoException e)
        {
            return Fail("RegisterLuaProtocal: " + e.Message);
        }
    }

    /// <summary>(self, id, cmd, table): encodes and sends. False when not connected, or (with <see cref="LastError"/>) when the table does not fit the message type.</summary>
    public bool SendProtocol(LuaStack lua)
    {
        LastError = null;
        int first = FirstArgument(lua);
        if (!lua.TryGetInt32(first, out int id) || !lua.TryGetInt64(first + 1, out long cmd) || cmd < 0 || cmd > uint.MaxValue)
            return Fail("SendLuaProtocal(id, cmd, table): id and cmd must be integers");
        var type = network.FindProtocol((uint)cmd);
        if (type == null) return Fail($"SendLuaProtocal: cmd {cmd} has no message type (RegisterLuaProtocal(cmd, name) first)");
        if (!lua.IsTable(first + 2)) return Fail($"SendLuaProtocal: expected a table for {type.FullName}, got {lua.TypeOf(first + 2).ToString().ToLowerInvariant()}");
        encodeBuffer.Clear();
        try
        {
            codec.Encode(lua, first + 2, type, encodeBuffer);
        }
        catch (ProtoException e)
        {
            return Fail($"SendLuaProtocal {type.FullName}: {e.Message}");
        }
        return network.Send(id, (uint)cmd, encodeBuffer.WrittenSpan);
    }

    /// <summary>(self, msg): the table of a received message goes back to be decoded into again. Tables not received from this network are ignored.</summary>
    public void ReuseProtocol(LuaStack lua)
    {
        int first = FirstArgument(lua);
        if (!lua.IsTable(first) || !lua.TryGetTable(first, out var given) || given == null) return;
        using (given)
        {
            foreach (var (type, table) in lastDelivered)
            {
                if (!table.RefersToSame(given)) continue;
                lastDelivered.Remove(type);
                if (spare.Remove(type, out var old)) old.Dispose();
                spare[type] = table;
                return;
            }
        }
    }

    // The scripts call these as methods: the object comes first unless the call left it out.
    static int FirstArgument(LuaStack lua) => lua.TypeOf(1) == LuaType.UserData ? 2 : 1;

    bool Fail(string message)
    {
        LastError = message;
        return false;
    }

    public void Dispose()
    {
        ReleaseHandlers();
        foreach (var t in spare.Values) t.Dispose();
        foreach (var t in lastDelivered.Values) t.Dispose();
        spare.Clear();
        lastDelivered.Clear();
        encodeBuffer.Dispose();
    }
}
