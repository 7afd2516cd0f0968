namespace Vorsk.Lua;

/// <summary>What a registration shows to scripts, described for editor annotation files (vorsk lua-defs).
/// <see cref="Structs"/> describes the struct tables its members take or return; <see cref="Doc"/> is the class's summary.</summary>
public sealed record LuaClassMetadata(string LuaName, string? BaseLuaName, LuaBindingKind Kind, IReadOnlyList<LuaMemberMetadata> Members,
    IReadOnlyList<LuaStructMetadata>? Structs = null, string? Doc = null);
