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
    /// <summary>How the host starts a frame routine.</summary>
    public static StartRoutineFunc? StartRoutine { get; set; }

    /// <summary>How the host stops a frame routine.</summary>
    public static StopRoutineFunc? StopRoutine { get; set; }

    /// <summary>How the host adds a component to a scene object.</summary>
    public static AddComponentFunc? AddComponent { get; set; }
}
