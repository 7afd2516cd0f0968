namespace Vorsk.Lua;

/// <summary>
/// Assembly-level: <see cref="BaseType"/> and every bound type derived from it get no Lua constructor, in this
/// assembly and in every assembly that references it (an engine's components, which scripts add to scene objects
/// instead of constructing): <c>[assembly: LuaNoConstructor(typeof(Component))]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaNoConstructorAttribute : Attribute
{
    public LuaNoConstructorAttribute(Type baseType) => BaseType = baseType;

    public Type BaseType { get; }
}
