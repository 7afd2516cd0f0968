namespace Vorsk.Lua;

/// <summary>A member as scripts see it. <see cref="Owner"/> is the Lua name of the class it appears on
/// (for extension methods, the extended class). A raw function may state its call forms as Lua function types
/// (<see cref="Forms"/>, first form first) and a description (<see cref="Doc"/>).</summary>
public sealed record LuaMemberMetadata(string Name, LuaMemberKind Kind, string Owner, string LuaType, bool CanRead, bool CanWrite,
    IReadOnlyList<LuaSignature> Overloads, string? Doc = null, IReadOnlyList<string>? Forms = null);
