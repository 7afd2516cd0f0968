namespace Vorsk.Lua;

/// <summary>A struct that crosses as a table: its Lua type name, the table's keys and its description.</summary>
public sealed record LuaStructMetadata(string LuaName, IReadOnlyList<LuaParameterMetadata> Fields, string? Doc = null);
