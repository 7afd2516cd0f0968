using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// Function objects through which code that is not a component starts and stops frame routines and adds
/// components to the host's scene object. The host binds them when it starts; scripts may replace them.
/// Null until a host has started.
/// </summary>
[LuaBind(BindList.Custom)]
public static class AppInterface
{
    public static StartRoutineFunc? StartRoutine { get; set; }

    public static StopRoutineFunc? StopRoutine { get; set; }

    public static AddComponentFunc? AddComponent { get; set; }
}
