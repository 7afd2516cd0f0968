/*
 * Static pass-through layer between the framework and the native core. It holds no state: a Create
 * call returns a handle, the caller keeps it, passes it first to the other calls of that group and
 * ends with the matching Destroy. Handles are not checked here, so a 0 travels on to NativeCore as
 * it is. The three protocol methods ending in On do more than forward: they look up the managed
 * connection object and call its Lua part, so a replacement library must offer NetWork_Get and
 * that Lua member too.
 */
using Vorsk.Core;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The entry points of the native core library as the framework calls them. Handles are <c>nint</c>,
/// 0 meaning none. Each member forwards to <see cref="NativeCore"/>; keeping the framework behind this one
/// class lets the library be swapped (a real native build, a test double) without touching its callers.
/// </summary>
public static class VorskCore
{
    // Game-server connection.
    public static nint NetWork_Create() => NativeCore.NetWork_Create();
    public static void NetWork_Destroy(nint p) => NativeCore.NetWork_Destroy(p);
    public static void NetWork_Start(nint p) => NativeCore.NetWork_Start(p);
    public static void NetWork_SetReceiveBacklog(nint p, long maxBytes, int stallTimeoutMilliseconds) => NativeCore.NetWork_SetReceiveBacklog(p, maxBytes, stallTimeoutMilliseconds);
    public static void NetWork_UpdateThread(nint p) => NativeCore.NetWork_UpdateThread(p);
    public static void NetWork_StopThread(nint p) => NativeCore.NetWork_StopThread(p);
    public static void NetWork_Stop(nint p) => NativeCore.NetWork_Stop(p);
    public static void NetWork_Update(nint p) => NativeCore.NetWork_Update(p);
    public static int NetWork_Connect(nint p, string ip, uint port) => NativeCore.NetWork_Connect(p, ip, port);
    public static int NetWork_ConnectAsyn(nint p, string ip, uint port, ulong timeout) => NativeCore.NetWork_ConnectAsyn(p, ip, port, timeout);
    public static void NetWork_Disconnect(nint p, int id) => NativeCore.NetWork_Disconnect(p, id);
    /// <summary>
    /// Neither copies data nor compares datalen with data.Length here; both go on as given, so the
    /// caller keeps them consistent.
    /// </summary>
    public static bool NetWork_Send(nint p, int id, uint cmd, byte[] data, uint datalen) => NativeCore.NetWork_Send(p, id, cmd, data, datalen);
    public static void NetWork_RegisterLuaState(nint p, nint L, int errRef) => NativeCore.NetWork_RegisterLuaState(p, L, errRef);
    /// <summary>
    /// The three handlers are plain ints, so the compiler accepts them in any order; keep connect,
    /// disconnect, receive as in NativeCore.
    /// </summary>
    public static void NetWork_RegisterLuaHandler(nint p, int conHandle, int disHandle, int rcvHandle) => NativeCore.NetWork_RegisterLuaHandler(p, conHandle, disHandle, rcvHandle);
    public static bool NetWork_RegisterLuaProtocal(nint p) => NativeCore.NetWork_RegisterLuaProtocal(p);
    public static bool NetWork_SendLuaProtocal(nint p) => NativeCore.NetWork_SendLuaProtocal(p);
    public static void NetWork_ReuseProtocal(nint p) => NativeCore.NetWork_ReuseProtocal(p);
    /// <summary>
    /// The result can be null, so callers test it before using the text.
    /// </summary>
    public static string? NetWork_LastError(nint p) => NativeCore.NetWork_LastError(p);
    // The protocol calls made from inside a Lua coroutine: the arguments are on that coroutine's stack L.
    public static bool NetWork_RegisterLuaProtocalOn(nint p, nint L) => NativeCore.NetWork_Get(p)?.Lua is { } lua && lua.RegisterProtocol(new LuaStack(L));
    /// <summary>
    /// A handle that yields no connection object, or one without a Lua part, ends the pattern match
    /// early and gives false without touching the stack L. False can also come from SendProtocol
    /// itself, so the caller cannot tell these cases apart.
    /// </summary>
    public static bool NetWork_SendLuaProtocalOn(nint p, nint L) => NativeCore.NetWork_Get(p)?.Lua is { } lua && lua.SendProtocol(new LuaStack(L));
    /// <summary>
    /// Returns nothing, so a missing connection or Lua part is skipped silently; in that case the
    /// LuaStack is not even built.
    /// </summary>
    public static void NetWork_ReuseProtocalOn(nint p, nint L) => NativeCore.NetWork_Get(p)?.Lua?.ReuseProtocol(new LuaStack(L));

    // Area of interest.
    public static nint AoiManager_Create() => NativeCore.AoiManager_Create();
    /// <summary>
    /// AoiManager.Stop calls this only for a non-zero handle and then zeroes its field, so a second
    /// Stop never passes a destroyed handle.
    /// </summary>
    public static void AoiManager_Destroy(nint p) => NativeCore.AoiManager_Destroy(p);
    public static int AoiManager_Update(nint p) => NativeCore.AoiManager_Update(p);
    public static void AoiManager_InitAoiInfo(nint p, int mapW, int mapH, int zoneW, int zoneH) => NativeCore.AoiManager_InitAoiInfo(p, mapW, mapH, zoneW, zoneH);
    public static void AoiManager_Clear(nint p) => NativeCore.AoiManager_Clear(p);
    public static int AoiManager_AddObj(nint p, int x, int y, int type, int userData) => NativeCore.AoiManager_AddObj(p, x, y, type, userData);
    public static void AoiManager_UpdateObj(nint p, int id, int x, int y) => NativeCore.AoiManager_UpdateObj(p, id, x, y);
    public static void AoiManager_DelObj(nint p, int id) => NativeCore.AoiManager_DelObj(p, id);
    public static int AoiManager_AddWatcher(nint p, int x, int y, int w, int h, int mask) => NativeCore.AoiManager_AddWatcher(p, x, y, w, h, mask);
    public static void AoiManager_UpdateWatcher(nint p, int id, int x, int y) => NativeCore.AoiManager_UpdateWatcher(p, id, x, y);
    public static void AoiManager_DelWatcher(nint p, int id) => NativeCore.AoiManager_DelWatcher(p, id);
    /// <summary>
    /// The handler is a Lua function reference, which AoiManager passes as 0 when it was given no
    /// function. It is used only during the call, so AoiManager does not store that function.
    /// </summary>
    public static void AoiManager_GetAoiZoneObjs(nint p, int id, int handler) => NativeCore.AoiManager_GetAoiZoneObjs(p, id, handler);
    /// <summary>
    /// AoiManager.Start calls this on every start, even when it keeps an existing tracker, so the
    /// tracker gets the current Lua state. L is 0 when there is no state.
    /// </summary>
    public static void AoiManager_RegisterLuaState(nint p, nint L, int errRef) => NativeCore.AoiManager_RegisterLuaState(p, L, errRef);
    /// <summary>
    /// Only integer references cross here, and they keep no LuaFunction object reachable;
    /// AoiManager holds both functions in fields for that. A null function is passed as 0.
    /// </summary>
    public static void AoiManager_RegisterLuaHandler(nint p, int enterHandler, int leaveHandler) => NativeCore.AoiManager_RegisterLuaHandler(p, enterHandler, leaveHandler);

    // Downloader.
    public static void DownloadManager_GlobalInit() => NativeCore.DownloadManager_GlobalInit();
    public static void DownloadManager_GlobalCleanup() => NativeCore.DownloadManager_GlobalCleanup();
    public static nint DownloadManager_Create() => NativeCore.DownloadManager_Create();
    public static void DownloadManager_Destroy(nint p) => NativeCore.DownloadManager_Destroy(p);
    public static void DownloadManager_Start(nint p) => NativeCore.DownloadManager_Start(p);
    public static void DownloadManager_Update(nint p) => NativeCore.DownloadManager_Update(p);
    public static void DownloadManager_Stop(nint p) => NativeCore.DownloadManager_Stop(p);
    public static void DownloadManager_UpdateThread(nint p) => NativeCore.DownloadManager_UpdateThread(p);
    public static void DownloadManager_StopThread(nint p) => NativeCore.DownloadManager_StopThread(p);
    /// <summary>
    /// No task id is returned, so the name is what a caller has left to ask for progress with.
    /// </summary>
    public static void DownloadManager_AddTask(nint p, string name, string url, string savePath, uint size, ulong crc32) => NativeCore.DownloadManager_AddTask(p, name, url, savePath, size, crc32);
    public static float DownloadManager_GetProgress(nint p, string name) => NativeCore.DownloadManager_GetProgress(p, name);
    public static void DownloadManager_SetDownloadCallBack(nint p, Action<string, bool>? callback) => NativeCore.DownloadManager_SetDownloadCallBack(p, callback);

    // Digests, cipher, logging.
    public static void GameTool_SetLoggerFunc(Action<string>? logger) => NativeCore.GameTool_SetLoggerFunc(logger);
    public static string GameTool_GetMD5(byte[] data, uint len) => NativeCore.GameTool_GetMD5(data, len);
    /// <summary>
    /// Nothing is returned, so the result can only be written into data itself; a caller that still
    /// needs the plain bytes copies them first.
    /// </summary>
    public static void GameTool_EncryptData(byte[] data, uint len, uint seed) => NativeCore.GameTool_EncryptData(data, len, seed);
    public static void GameTool_DecryptData(byte[] data, uint len, uint seed) => NativeCore.GameTool_DecryptData(data, len, seed);
    public static uint GameTool_GetDecryptKey() => NativeCore.GameTool_GetDecryptKey();

    // Lua profiler.
    public static nint LuaProfile_Create() => NativeCore.LuaProfile_Create();
    /// <summary>
    /// Both arguments are nint, so swapping them still compiles: the profiler handle comes first,
    /// the Lua state second.
    /// </summary>
    public static void LuaProfile_Start(nint p, nint L) => NativeCore.LuaProfile_Start(p, L);
    public static void LuaProfile_Stop(nint p) => NativeCore.LuaProfile_Stop(p);
    public static void LuaProfile_Save(nint p, string filePath) => NativeCore.LuaProfile_Save(p, filePath);
    public static void LuaProfile_AddUserData(nint p, string key, string value) => NativeCore.LuaProfile_AddUserData(p, key, value);
    public static int LuaProfile_GetProfileTime(nint p) => NativeCore.LuaProfile_GetProfileTime(p);
}
