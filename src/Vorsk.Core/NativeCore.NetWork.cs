using Vorsk.Core.Scripting;
using Vorsk.Core.Handles;
using Vorsk.Core.Net;
using Vorsk.Lua;

namespace Vorsk.Core;

// Game-server connection family over Vorsk.Core.Net.NetworkCore. Handles are opaque, 0 meaning none;
// every call on an unknown handle does nothing and returns false, 0 or InvalidArgument.
//
// Script side (through NetManager, the object passed first):
//   NetManager:RegisterLuaHandler(onConnect, onDisconnect, onReceive)
//     onConnect(id, result)      after ConnectAsyn: result 0 = connected, negative = NetConnectResult code
//                                (-1 invalid argument, -2 host did not resolve, -3 refused, -4 timed out, -5 cancelled)
//     onDisconnect(id, reason)   NetDisconnectReason: 0 closed here, 1 peer closed, 2 frame over the maximum size,
//                                3 truncated frame, 4 payload did not decode, 5 malformed frame, 6 socket error,
//                                7 send backlog full
//     onReceive(id, cmd, msg)    msg is a table for a cmd bound with RegisterLuaProtocal, else the payload as a string
//   NetManager:Connect(host, port)               -> id, or a negative NetConnectResult code (blocks)
//   NetManager:ConnectAsyn(host, port, timeoutMs) -> id at once; onConnect follows within the time-out
//   NetManager:Disconnect(id)
//   NetManager:RegisterLuaProtocal(schemaText)   -> bool  adds message types written in the protocol-buffers language
//   NetManager:RegisterLuaProtocal(cmd, "pkg.Msg") -> bool  frames of cmd are encoded and decoded as pkg.Msg
//   NetManager:SendLuaProtocal(id, cmd, tbl)     -> bool  false when id is not connected; a field of the wrong
//                                                          type is a script error naming the field
//   NetManager:ReuseProtocal(msg)                hands a received table back: the next message of its type is
//                                                decoded into it, so a steady receive path makes no garbage
public static partial class NativeCore
{
    static readonly HandleTable<NetworkCore> NetWorks = new();

    public static nint NetWork_Create() => NetWorks.Add(new NetworkCore());

    public static void NetWork_Destroy(nint p) => NetWorks.Remove(p)?.Dispose();

    public static void NetWork_Start(nint p) => NetWorks.Get(p)?.Start();

    /// <summary>Runs the network loop on the calling thread until <see cref="NetWork_StopThread"/>.</summary>
    public static void NetWork_UpdateThread(nint p) => NetWorks.Get(p)?.RunLoop();

    public static void NetWork_StopThread(nint p) => NetWorks.Get(p)?.StopLoop();

    public static void NetWork_Stop(nint p) => NetWorks.Get(p)?.Stop();

    /// <summary>Delivers queued connection events and received frames to the handlers; main thread only.</summary>
    public static void NetWork_Update(nint p) => NetWorks.Get(p)?.Update();

    public static int NetWork_Connect(nint p, string ip, uint port) =>
        NetWorks.Get(p)?.Connect(ip, port) ?? NetConnectResult.InvalidArgument;

    /// <summary><paramref name="timeout"/> in milliseconds; 0 means the default of 10 seconds.</summary>
    public static int NetWork_ConnectAsyn(nint p, string ip, uint port, ulong timeout) =>
        NetWorks.Get(p)?.ConnectAsync(ip, port, timeout) ?? NetConnectResult.InvalidArgument;

    public static void NetWork_Disconnect(nint p, int id) => NetWorks.Get(p)?.Disconnect(id);

    /// <summary>Sends one frame of the first <paramref name="datalen"/> bytes of <paramref name="data"/>; safe from any thread.</summary>
    public static bool NetWork_Send(nint p, int id, uint cmd, byte[] data, uint datalen)
    {
        var network = NetWorks.Get(p);
        if (network == null || data == null || datalen > (uint)data.Length) return false;
        return network.Send(id, cmd, data.AsSpan(0, (int)datalen));
    }

    /// <summary>
    /// The same with the payload given as text whose characters are bytes (each character's low 8 bits), the
    /// form the heartbeat uses for its four zero bytes; <paramref name="datalen"/> counts characters.
    /// </summary>
    public static bool NetWork_Send(nint p, int id, uint cmd, string data, uint datalen)
    {
        var network = NetWorks.Get(p);
        if (network == null || data == null || datalen > (uint)data.Length) return false;
        int length = (int)datalen;
        byte[]? rented = length > 256 ? System.Buffers.ArrayPool<byte>.Shared.Rent(length) : null;
        Span<byte> bytes = rented ?? stackalloc byte[256];
        bytes = bytes[..length];
        for (int i = 0; i < length; i++) bytes[i] = (byte)data[i];
        try
        {
            return network.Send(id, cmd, bytes);
        }
        finally
        {
            if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The largest length field (cmd plus payload) accepted from or sent to a peer; 4 MiB by default.</summary>
    public static void NetWork_SetMaxFrameSize(nint p, int size)
    {
        var network = NetWorks.Get(p);
        if (network != null && size >= 4) network.MaxFrameSize = size;
    }

    /// <summary>
    /// Received bytes a connection may have waiting for <c>NetWork_Update</c> before the loop stops reading it
    /// (16 MiB by default), and how long in milliseconds it may stay there before it is dropped (30 s);
    /// values of 0 or less keep the current setting.
    /// </summary>
    public static void NetWork_SetReceiveBacklog(nint p, long maxBytes, int stallTimeoutMilliseconds)
    {
        var network = NetWorks.Get(p);
        if (network == null) return;
        if (maxBytes > 0) network.MaxReceiveBacklog = maxBytes;
        if (stallTimeoutMilliseconds > 0) network.ReceiveStallTimeoutMilliseconds = stallTimeoutMilliseconds;
    }

    /// <summary>The network object behind a handle, for C# users (the development tools, tests).</summary>
    public static NetworkCore? NetWork_Get(nint p) => NetWorks.Get(p);

    /// <summary>
    /// Makes <paramref name="L"/> (the open main state) the network's script side and its event handler.
    /// Handlers run in protected calls with the binding layer's own error reporter, which is what
    /// <paramref name="errRef"/> refers to. Main thread only; any other state is ignored.
    /// </summary>
    public static void NetWork_RegisterLuaState(nint p, nint L, int errRef)
    {
        var network = NetWorks.Get(p);
        var server = LuaRegistry.ServerOf(L);
        if (network == null || server == null) return;
        if (network.Lua?.State == L) return;
        network.Lua?.Dispose();
        network.Lua = new LuaNetHandler(network, server);
        network.Handler = network.Lua;
    }

    /// <summary>Registry references of onConnect(id, result), onDisconnect(id, reason) and onReceive(id, cmd, msg).</summary>
    public static void NetWork_RegisterLuaHandler(nint p, int conHandle, int disHandle, int rcvHandle) =>
        NetWorks.Get(p)?.Lua?.SetHandlers(conHandle, disHandle, rcvHandle);

    /// <summary>Inside a script call; the stack holds (self, schemaText) or (self, cmd, "pkg.Msg").</summary>
    public static bool NetWork_RegisterLuaProtocal(nint p) =>
        NetWorks.Get(p)?.Lua is { } lua && lua.RegisterProtocol(new LuaStack(lua.State));

    /// <summary>Inside a script call; the stack holds (self, id, cmd, table). On false, <see cref="NetWork_LastError"/> tells a bad table from a closed connection (null).</summary>
    public static bool NetWork_SendLuaProtocal(nint p) =>
        NetWorks.Get(p)?.Lua is { } lua && lua.SendProtocol(new LuaStack(lua.State));

    /// <summary>Inside a script call; the stack holds (self, msg) with a table received from this network.</summary>
    public static void NetWork_ReuseProtocal(nint p)
    {
        if (NetWorks.Get(p)?.Lua is { } lua) lua.ReuseProtocol(new LuaStack(lua.State));
    }

    /// <summary>Why the last RegisterLuaProtocal or SendLuaProtocal failed (a script error to raise), or null.</summary>
    public static string? NetWork_LastError(nint p) => NetWorks.Get(p)?.Lua?.LastError;
}
