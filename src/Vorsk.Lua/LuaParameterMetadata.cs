namespace Vorsk.Lua;

public sealed record LuaParameterMetadata(string Name, string LuaType, bool Optional);
