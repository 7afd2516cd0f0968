using Vorsk.Core.Scripting;
using Vorsk.Lua;

namespace Vorsk.Core.Aoi;

/// <summary>
/// Calls the scripts' enter and leave handlers of an <see cref="AoiCore"/> inside its update, through
/// protected calls: onEnter(watcherId, objId, type, userData, x, y) and onLeave(watcherId, objId, type,
/// userData, x, y). Main thread only.
/// </summary>
public sealed class LuaAoiHandler : IAoiEventHandler, IDisposable
{
    readonly LuaServer server;
    LuaFunction? onEnter, onLeave;

    public LuaAoiHandler(LuaServer server) => this.server = server;

    public nint State => server.State;

    public void SetHandlers(int enterRef, int leaveRef)
    {
        ReleaseHandlers();
        onEnter = LuaRegistry.Function(server, enterRef);
        onLeave = LuaRegistry.Function(server, leaveRef);
    }

    public void OnEnter(int watcherId, in AoiObjectInfo obj) => Call(onEnter, watcherId, obj);

    public void OnLeave(int watcherId, in AoiObjectInfo obj) => Call(onLeave, watcherId, obj);

    static void Call(LuaFunction? function, int watcherId, in AoiObjectInfo obj)
    {
        if (function is not { IsValid: true }) return;
        using var frame = function.BeginCall();
        frame.Push(watcherId);
        frame.Push(obj.Id);
        frame.Push(obj.Type);
        frame.Push(obj.UserData);
        frame.Push(obj.X);
        frame.Push(obj.Y);
        frame.Invoke(0);
    }

    /// <summary>Calls the function under <paramref name="handlerRef"/> as fn(objId, type, userData, x, y) for every object the watcher sees now.</summary>
    public void QueryZone(AoiCore aoi, int watcherId, int handlerRef)
    {
        using var function = LuaRegistry.Function(server, handlerRef);
        if (function == null) return;
        aoi.ForEachVisible(watcherId, obj =>
        {
            using var frame = function.BeginCall();
            frame.Push(obj.Id);
            frame.Push(obj.Type);
            frame.Push(obj.UserData);
            frame.Push(obj.X);
            frame.Push(obj.Y);
            frame.Invoke(0);
        });
    }

    void ReleaseHandlers()
    {
        onEnter?.Dispose();
        onLeave?.Dispose();
        onEnter = onLeave = null;
    }

    public void Dispose() => ReleaseHandlers();
}
