namespace Vorsk.Lua;

/// <summary>What a registration creates.</summary>
public enum LuaBindingKind
{
    /// <summary>A class table with static members, an instance metatable and perhaps a constructor.</summary>
    Class,
    /// <summary>A class table holding the members of an enumeration as integers.</summary>
    Enum,
    /// <summary>No table of its own: the methods join the types they extend.</summary>
    Extension,
}
