using Microsoft.CodeAnalysis;

namespace Vorsk.Lua.Generator;

/// <summary>Lua names of types: namespace parts and outer classes joined by "."; bare in the global namespace.</summary>
internal static class LuaNames
{
    public static string Of(ITypeSymbol type)
    {
        string name = type.Name;
        if (type.ContainingType is { } outer) return Of(outer) + "." + name;
        var ns = type.ContainingNamespace;
        if (ns is null || ns.IsGlobalNamespace) return name;
        return ns.ToDisplayString() + "." + name;
    }

    public static string Identifier(string luaName) => "Bind_" + luaName.Replace('.', '_').Replace('`', '_');
}
