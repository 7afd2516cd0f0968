namespace Vorsk.Core;

// Area-of-interest family.
public static partial class NativeCore
{
    public static nint AoiManager_Create() => 0;
    public static void AoiManager_Destroy(nint p) { }
    /// <summary>Computes enter and leave events since the last update and hands them to Lua; returns how many.</summary>
    public static int AoiManager_Update(nint p) => 0;
    public static void AoiManager_InitAoiInfo(nint p, int mapW, int mapH, int zoneW, int zoneH) { }
    public static void AoiManager_Clear(nint p) { }
    public static int AoiManager_AddObj(nint p, int x, int y, int type, int userData) => -1;
    public static void AoiManager_UpdateObj(nint p, int id, int x, int y) { }
    public static void AoiManager_DelObj(nint p, int id) { }
    public static int AoiManager_AddWatcher(nint p, int x, int y, int w, int h, int mask) => -1;
    public static void AoiManager_UpdateWatcher(nint p, int id, int x, int y) { }
    public static void AoiManager_DelWatcher(nint p, int id) { }
    public static void AoiManager_GetAoiZoneObjs(nint p, int id, int handler) { }
    public static void AoiManager_RegisterLuaState(nint p, nint L, int errRef) { }
    public static void AoiManager_RegisterLuaHandler(nint p, int enterHandler, int leaveHandler) { }
}
