namespace Vorsk.Lua;

/// <summary>
/// Registers the class, struct (static members only), enumeration or static extension class with Lua in the
/// given bind list. The source generator in Vorsk.Lua.Generator writes its registration code at build time.
/// See the README section "Binding classes to Lua".
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaBindAttribute : Attribute
{
    public LuaBindAttribute(BindList list) => List = list;

    public BindList List { get; }

    /// <summary>Lua name to use instead of the full type name (rarely needed).</summary>
    public string? Name { get; set; }
}
