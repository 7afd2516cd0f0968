namespace Vorsk.Lua;

/// <summary>A parameter of a bound call, or a key of a value table: its name, Lua type, whether it may be left out, and its description.</summary>
public sealed record LuaParameterMetadata(string Name, string LuaType, bool Optional, string? Doc = null);
