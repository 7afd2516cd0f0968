namespace Vorsk.Core;

// Game-server connection family. Handles are opaque, 0 meaning none.
public static partial class NativeCore
{
    public static nint NetWork_Create() => 0;
    public static void NetWork_Destroy(nint p) { }
    public static void NetWork_Start(nint p) { }
    /// <summary>Runs the network loop on the calling thread until <see cref="NetWork_StopThread"/>.</summary>
    public static void NetWork_UpdateThread(nint p) { }
    public static void NetWork_StopThread(nint p) { }
    public static void NetWork_Stop(nint p) { }
    /// <summary>Delivers queued connection events and received frames to Lua; main thread only.</summary>
    public static void NetWork_Update(nint p) { }
    public static int NetWork_Connect(nint p, string ip, uint port) => -1;
    public static int NetWork_ConnectAsyn(nint p, string ip, uint port, ulong timeout) => -1;
    public static void NetWork_Disconnect(nint p, int id) { }
    public static bool NetWork_Send(nint p, int id, uint cmd, byte[] data, uint datalen) => false;
    public static void NetWork_RegisterLuaState(nint p, nint L, int errRef) { }
    public static void NetWork_RegisterLuaHandler(nint p, int conHandle, int disHandle, int rcvHandle) { }
    public static bool NetWork_RegisterLuaProtocal(nint p) => false;
    public static bool NetWork_SendLuaProtocal(nint p) => false;
    public static void NetWork_ReuseProtocal(nint p) { }
}
