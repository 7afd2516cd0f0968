using Vorsk.Engine.Core;
using System.Globalization;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The scripts' handle on the native core library's Lua profiler: one profiler object for the life of the
/// process. The scripts decide when to start, stop and save; every operation does nothing while the
/// library gave no profiler.
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class LuaProfile : Singleton<LuaProfile>
{
    internal readonly nint mPtr;

    public LuaProfile() => mPtr = VorskCore.LuaProfile_Create();

    /// <summary>Starts profiling the current main Lua state (after a restart that is a new state).</summary>
    public void Start()
    {
        if (mPtr == 0) return;
        VorskCore.LuaProfile_Start(mPtr, ScriptManager.Instance.GetLuaState()?.State ?? 0);
    }

    /// <summary>Stops profiling.</summary>
    public void Stop()
    {
        if (mPtr == 0) return;
        VorskCore.LuaProfile_Stop(mPtr);
    }

    /// <summary>Writes the report to "profile_{frame}.txt" in the writable data directory; a second save in the same frame replaces it.</summary>
    public void Save()
    {
        if (mPtr == 0) return;
        VorskCore.LuaProfile_Save(mPtr, GetSavePath());
    }

    /// <summary>Adds a key and value to the profile report.</summary>
    public void AddUserData(string key, string val)
    {
        if (mPtr == 0) return;
        VorskCore.LuaProfile_AddUserData(mPtr, key, val);
    }

    /// <summary>Milliseconds profiled.</summary>
    public int GetProfileTime() => mPtr == 0 ? 0 : VorskCore.LuaProfile_GetProfileTime(mPtr);

    internal static string GetSavePath() =>
        string.Format(CultureInfo.InvariantCulture, "{0}profile_{1}.txt", AssetConfig.WritableDataPath, Time.FrameCount);
}
