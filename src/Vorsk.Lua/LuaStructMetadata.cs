namespace Vorsk.Lua;

/// <summary>A struct that crosses as a table: its Lua type name and the table's fields.</summary>
public sealed record LuaStructMetadata(string LuaName, IReadOnlyList<LuaParameterMetadata> Fields);
