namespace Vorsk.Lua;

/// <summary>
/// Assembly-level form of <see cref="LuaBindAttribute"/> for types declared in another assembly
/// (e.g. the engine's): <c>[assembly: LuaBindType(typeof(Vorsk.Engine.Transform), BindList.Engine)]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindTypeAttribute : Attribute
{
    public LuaBindTypeAttribute(Type type, BindList list)
    {
        Type = type;
        List = list;
    }

    public Type Type { get; }

    public BindList List { get; }

    /// <summary>Lua name to use instead of the full type name.</summary>
    public string? Name { get; set; }

    /// <summary>Member names left out of the binding (the assembly-level counterpart of <see cref="LuaHideAttribute"/>).</summary>
    public string[]? Exclude { get; set; }
}
