namespace Vorsk.Lua;

/// <summary>What a registration shows to scripts, described for editor annotation files (vorsk lua-defs).</summary>
public sealed record LuaClassMetadata(string LuaName, string? BaseLuaName, LuaBindingKind Kind, IReadOnlyList<LuaMemberMetadata> Members);
