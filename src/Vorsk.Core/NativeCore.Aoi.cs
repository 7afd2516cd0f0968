using Vorsk.Core.Scripting;
using Vorsk.Core.Aoi;
using Vorsk.Core.Handles;
using Vorsk.Lua;

namespace Vorsk.Core;

// Area-of-interest family over Vorsk.Core.Aoi.AoiCore. Unknown handles make every call do nothing
// (AddObj and AddWatcher then give -1, Update 0).
//
// Script side (through AoiManager):
//   AoiManager:InitAoiInfo(mapW, mapH, zoneW, zoneH)
//   AoiManager:AddObj(x, y, type, userData) -> objId       type 0..31
//   AoiManager:AddWatcher(x, y, w, h, mask) -> watcherId   w x h rectangle centred on (x, y);
//                                                          mask bit (1 << type) set = sees that type, -1 = all
//   AoiManager:UpdateObj(objId, x, y), AoiManager:UpdateWatcher(watcherId, x, y), DelObj(objId), DelWatcher(watcherId)
//   AoiManager:RegisterLuaHandler(onEnter, onLeave)
//     onEnter(watcherId, objId, type, userData, x, y)  called inside AoiManager:Update() for each object that came
//     onLeave(watcherId, objId, type, userData, x, y)  into / went out of a watcher's rectangle since the last
//                                                      Update (a deleted object leaves at its last position)
//   AoiManager:GetAoiZoneObjs(watcherId, fn)
//     fn(objId, type, userData, x, y)                  called during the call for every object the watcher sees now
public static partial class NativeCore
{
    static readonly HandleTable<AoiCore> AoiManagers = new();

    public static nint AoiManager_Create() => AoiManagers.Add(new AoiCore());

    public static void AoiManager_Destroy(nint p)
    {
        var aoi = AoiManagers.Remove(p);
        if (aoi == null) return;
        (aoi.Handler as IDisposable)?.Dispose();
        aoi.Handler = null;
        aoi.Clear();
    }

    /// <summary>Computes enter and leave events since the last update and hands them to the handlers; returns how many.</summary>
    public static int AoiManager_Update(nint p) => AoiManagers.Get(p)?.Update() ?? 0;

    public static void AoiManager_InitAoiInfo(nint p, int mapW, int mapH, int zoneW, int zoneH) =>
        AoiManagers.Get(p)?.Init(mapW, mapH, zoneW, zoneH);

    public static void AoiManager_Clear(nint p) => AoiManagers.Get(p)?.Clear();

    public static int AoiManager_AddObj(nint p, int x, int y, int type, int userData) =>
        AoiManagers.Get(p)?.AddObject(x, y, type, userData) ?? -1;

    public static void AoiManager_UpdateObj(nint p, int id, int x, int y) => AoiManagers.Get(p)?.UpdateObject(id, x, y);

    public static void AoiManager_DelObj(nint p, int id) => AoiManagers.Get(p)?.DeleteObject(id);

    public static int AoiManager_AddWatcher(nint p, int x, int y, int w, int h, int mask) =>
        AoiManagers.Get(p)?.AddWatcher(x, y, w, h, mask) ?? -1;

    public static void AoiManager_UpdateWatcher(nint p, int id, int x, int y) => AoiManagers.Get(p)?.UpdateWatcher(id, x, y);

    public static void AoiManager_DelWatcher(nint p, int id) => AoiManagers.Get(p)?.DeleteWatcher(id);

    /// <summary>Calls the Lua function under the registry reference <paramref name="handler"/> for each object the watcher sees now.</summary>
    public static void AoiManager_GetAoiZoneObjs(nint p, int id, int handler)
    {
        var aoi = AoiManagers.Get(p);
        if (aoi?.Handler is LuaAoiHandler lua) lua.QueryZone(aoi, id, handler);
        else if (aoi != null && LuaServer.Current is { } server && server.IsOnMainThread) new LuaAoiHandler(server).QueryZone(aoi, id, handler);
    }

    /// <summary>The tracker behind a handle, for C# users (the development game server, tests).</summary>
    public static AoiCore? AoiManager_Get(nint p) => AoiManagers.Get(p);

    /// <summary>Makes <paramref name="L"/> (the open main state) the tracker's handler side; handlers run in protected calls with the binding layer's reporter.</summary>
    public static void AoiManager_RegisterLuaState(nint p, nint L, int errRef)
    {
        var aoi = AoiManagers.Get(p);
        var server = LuaRegistry.ServerOf(L);
        if (aoi == null || server == null) return;
        if (aoi.Handler is LuaAoiHandler current)
        {
            if (current.State == L) return;
            current.Dispose();
        }
        aoi.Handler = new LuaAoiHandler(server);
    }

    /// <summary>Registry references of onEnter and onLeave, both called as fn(watcherId, objId, type, userData, x, y).</summary>
    public static void AoiManager_RegisterLuaHandler(nint p, int enterHandler, int leaveHandler)
    {
        if (AoiManagers.Get(p)?.Handler is LuaAoiHandler lua) lua.SetHandlers(enterHandler, leaveHandler);
    }
}
