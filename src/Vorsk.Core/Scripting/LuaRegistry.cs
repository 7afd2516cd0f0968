using Vorsk.Lua;

namespace Vorsk.Core.Scripting;

/// <summary>Turns the registry references the flat entry points receive into function handles.</summary>
public static class LuaRegistry
{
    /// <summary>The registry pseudo-index of Lua 5.4.</summary>
    public const int Index = -1001000;

    /// <summary>The server whose state is <paramref name="L"/>, when it is the open one and this is its main thread.</summary>
    public static LuaServer? ServerOf(nint L) =>
        LuaServer.Current is { } server && server.State == L && L != 0 && server.IsOnMainThread ? server : null;

    /// <summary>A new handle on the function the registry holds under <paramref name="reference"/>, or null.</summary>
    public static LuaFunction? Function(LuaServer server, int reference)
    {
        if (reference <= 0 || !server.IsOpen || !server.IsOnMainThread) return null;
        var lua = new LuaStack(server.State);
        lua.RawGetIndex(Index, reference);
        lua.TryGetFunction(-1, out var function);
        lua.Pop(1);
        return function;
    }
}
