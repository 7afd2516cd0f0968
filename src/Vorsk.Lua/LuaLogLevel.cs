namespace Vorsk.Lua;

/// <summary>How serious a message of the Lua layer is.</summary>
public enum LuaLogLevel
{
    /// <summary>Output of Lua's <c>print</c>.</summary>
    Info,
    /// <summary>Something a developer should look at; the call went on.</summary>
    Warning,
    /// <summary>A script error or a refused call.</summary>
    Error,
}
