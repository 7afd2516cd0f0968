using System.Numerics;

namespace Vorsk.Lua;

/// <summary>
/// Bridges for the general-purpose delegate types that bound members take (tween updates, getters,
/// completion callbacks). Each bridge calls its Lua function in a protected call; an error is reported and a
/// function result falls back to its type's default.
/// </summary>
public static class LuaDelegateBridges
{
    public static void RegisterBuiltIn(LuaServer server)
    {
        server.RegisterDelegateBridge<Action>(f => () => f.Call());
        RegisterAction<bool>(server);
        RegisterAction<int>(server);
        RegisterAction<long>(server);
        RegisterAction<float>(server);
        RegisterAction<double>(server);
        RegisterAction<string>(server);
        RegisterAction<Vector2>(server);
        RegisterAction<Vector3>(server);
        RegisterAction<Vector4>(server);
        RegisterAction<Quaternion>(server);
        server.RegisterDelegateBridge<Action<object?>>(f => v => f.Call(v));
        server.RegisterDelegateBridge<Func<bool>>(f => () => CallFor(f, static (in LuaCallFrame c) => c.GetBoolean(1)));
        server.RegisterDelegateBridge<Func<int>>(f => () => CallFor(f, static (in LuaCallFrame c) => (int)c.GetInt64(1)));
        server.RegisterDelegateBridge<Func<float>>(f => () => CallFor(f, static (in LuaCallFrame c) => (float)c.GetNumber(1)));
        server.RegisterDelegateBridge<Func<double>>(f => () => CallFor(f, static (in LuaCallFrame c) => c.GetNumber(1)));
        server.RegisterDelegateBridge<Func<string?>>(f => () => CallFor(f, static (in LuaCallFrame c) => c.GetString(1)));
        server.RegisterDelegateBridge<Func<Vector2>>(f => () => CallFor(f, static (in LuaCallFrame c) => c.Stack.TryGetVector2(c.ResultIndex(1), out var v) ? v : default));
        server.RegisterDelegateBridge<Func<Vector3>>(f => () => CallFor(f, static (in LuaCallFrame c) => c.Stack.TryGetVector3(c.ResultIndex(1), out var v) ? v : default));
        server.RegisterDelegateBridge<Func<Vector4>>(f => () => CallFor(f, static (in LuaCallFrame c) => c.Stack.TryGetVector4(c.ResultIndex(1), out var v) ? v : default));
    }

    /// <summary>Registers <c>Action&lt;T&gt;</c>: the Lua function receives the value.</summary>
    public static void RegisterAction<T>(LuaServer server) => server.RegisterDelegateBridge<Action<T>>(f => v => f.Call(v));

    /// <summary>Reads a result of a completed call.</summary>
    public delegate T ResultReader<T>(in LuaCallFrame call);

    /// <summary>Calls <paramref name="function"/> with no arguments and converts its first result; default on failure.</summary>
    public static T CallFor<T>(LuaFunction function, ResultReader<T> read)
    {
        using var call = function.BeginCall();
        if (!call.Invoke(1) || call.ResultCount < 1) return default!;
        return read(call);
    }
}
