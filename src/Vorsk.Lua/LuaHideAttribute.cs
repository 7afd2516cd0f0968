namespace Vorsk.Lua;

/// <summary>Keeps a public member of a bound type out of its Lua binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute
{
}
