namespace Vorsk.Lua;

/// <summary>One registration of a bind list: a class (or enumeration, or extension class) and the code that registers it.</summary>
public sealed class LuaClassBinding
{
    public LuaClassBinding(string luaName, Type type, Type? baseType, LuaBindingKind kind, Action<LuaClassRegistrar> register,
        LuaClassMetadata? metadata = null)
    {
        LuaName = luaName;
        Type = type;
        BaseType = baseType;
        Kind = kind;
        Register = register;
        Metadata = metadata;
    }

    /// <summary>Full name with "." between namespace parts and nested classes; bare for global classes.</summary>
    public string LuaName { get; }

    public Type Type { get; }

    /// <summary>The C# base class whose registration the instance metatable links to, if any.</summary>
    public Type? BaseType { get; }

    public LuaBindingKind Kind { get; }

    public Action<LuaClassRegistrar> Register { get; }

    /// <summary>Names, signatures and Lua types of the members, for editor annotation files.</summary>
    public LuaClassMetadata? Metadata { get; }

    public override string ToString() => LuaName;
}
