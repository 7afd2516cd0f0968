namespace Vorsk.Integration.Tests;

/// <summary>
/// Collection names for test classes that touch no state of this process (no engine, Lua state, client managers or
/// in-process servers): each only starts player processes with data folders of their own. Each such class gets a
/// collection of its own, so it runs beside the assembly's shared collection.
/// </summary>
public static class SeparateProcesses
{
    public const string LuaScripts = "Separate processes: Lua script tests";
    public const string Examples = "Separate processes: examples";
}
