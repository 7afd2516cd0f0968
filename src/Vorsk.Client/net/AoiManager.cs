using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// Owner of the native core's area-of-interest tracker: a grid of zones over the map, objects (position,
/// type 0..31, user data) and watchers (a rectangle centred on a point and a mask of the types they see,
/// -1 for all). The scripts step <see cref="Update"/> once per frame; inside it the tracker calls
/// onEnter(watcherId, objId, type, userData, x, y) and onLeave(watcherId, objId, type, userData, x, y) for what
/// changed since the last update. <see cref="GetAoiZoneObjs"/> calls fn(objId, type, userData, x, y) during
/// the call for every object the watcher sees now.
/// <para><see cref="Start"/> on a started manager keeps the tracker and its objects and only registers the
/// current Lua state again. Main thread only.</para>
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class AoiManager : Singleton<AoiManager>
{
    internal nint mAoiPtr;
    internal LuaFunction? mEnterFunc;
    internal LuaFunction? mLeaveFunc;

    /// <summary>Creates the native area-of-interest world.</summary>
    public void Start()
    {
        if (mAoiPtr == 0) mAoiPtr = VorskCore.AoiManager_Create();
        var script = ScriptManager.Instance;
        VorskCore.AoiManager_RegisterLuaState(mAoiPtr, script.GetLuaState()?.State ?? 0, script.GetLuaErrorHandler());
    }

    /// <summary>Computes enter and leave events since the last update and calls the handlers.</summary>
    public void Update() => VorskCore.AoiManager_Update(mAoiPtr);

    /// <summary>Destroys the native area-of-interest world.</summary>
    public void Stop()
    {
        if (mAoiPtr == 0) return;
        VorskCore.AoiManager_Destroy(mAoiPtr);
        mAoiPtr = 0;
    }

    /// <summary>onEnter and onLeave are both called as fn(watcherId, objId, type, userData, x, y) inside <see cref="Update"/>,
    /// for each object that came into or went out of a watcher's rectangle since the last update.</summary>
    [LuaParam("enterFunc", "(fun(watcherId: integer, objId: integer, type: integer, userData: integer, x: integer, y: integer))?")]
    [LuaParam("leaveFunc", "(fun(watcherId: integer, objId: integer, type: integer, userData: integer, x: integer, y: integer))?")]
    public void RegisterLuaHandler(LuaFunction? enterFunc, LuaFunction? leaveFunc)
    {
        mEnterFunc = enterFunc;
        mLeaveFunc = leaveFunc;
        VorskCore.AoiManager_RegisterLuaHandler(mAoiPtr, enterFunc?.Reference ?? 0, leaveFunc?.Reference ?? 0);
    }

    /// <summary>Sets the map size and the zone size, in map units.</summary>
    public void InitAoiInfo(int mapW, int mapH, int zoneW, int zoneH) => VorskCore.AoiManager_InitAoiInfo(mAoiPtr, mapW, mapH, zoneW, zoneH);

    /// <summary>Removes every object and watcher from the area-of-interest world.</summary>
    public void Clear() => VorskCore.AoiManager_Clear(mAoiPtr);

    /// <summary>Adds an object; its id, or -1 when stopped.</summary>
    public int AddObj(int x, int y, int type, int userData) => VorskCore.AoiManager_AddObj(mAoiPtr, x, y, type, userData);

    /// <summary>Moves an object (adding it when new).</summary>
    public void UpdateObj(int id, int x, int y) => VorskCore.AoiManager_UpdateObj(mAoiPtr, id, x, y);

    /// <summary>Removes an object.</summary>
    public void DelObj(int id) => VorskCore.AoiManager_DelObj(mAoiPtr, id);

    /// <summary>Adds a watcher of a <paramref name="w"/> × <paramref name="h"/> rectangle centred on (x, y); its id, or -1 when stopped.</summary>
    public int AddWatcher(int x, int y, int w, int h, int mask) => VorskCore.AoiManager_AddWatcher(mAoiPtr, x, y, w, h, mask);

    /// <summary>Moves a watcher (adding it when new); the enter and leave handlers report what it starts and stops seeing.</summary>
    public void UpdateWatcher(int id, int x, int y) => VorskCore.AoiManager_UpdateWatcher(mAoiPtr, id, x, y);

    /// <summary>Removes a watcher.</summary>
    public void DelWatcher(int id) => VorskCore.AoiManager_DelWatcher(mAoiPtr, id);

    /// <summary>Calls <paramref name="luaFunc"/>(objId, type, userData, x, y) for every object the watcher sees now, during this call.</summary>
    [LuaParam("luaFunc", "(fun(objId: integer, type: integer, userData: integer, x: integer, y: integer))?")]
    public void GetAoiZoneObjs(int id, LuaFunction? luaFunc) => VorskCore.AoiManager_GetAoiZoneObjs(mAoiPtr, id, luaFunc?.Reference ?? 0);
}
