using Microsoft.CodeAnalysis;

namespace Vorsk.Lua.Generator;

/// <summary>
/// Lua names of types: namespace parts and outer classes joined by "."; bare in the global namespace. Our own
/// libraries keep one script name per type whatever folder it lives in: a type anywhere under "Vorsk.Engine" or
/// "Vorsk.UI" is "Vorsk.Engine.Name" or "Vorsk.UI.Name" (the engine's camera in Vorsk.Engine.Rendering is "Vorsk.Engine.Camera").
/// </summary>
internal static class LuaNames
{
    static readonly string[] Libraries = { "Vorsk.Engine", "Vorsk.UI" };

    public static string Of(ITypeSymbol type)
    {
        string name = type.Name;
        if (type.ContainingType is { } outer) return Of(outer) + "." + name;
        var ns = type.ContainingNamespace;
        if (ns is null || ns.IsGlobalNamespace) return name;
        string full = ns.ToDisplayString();
        foreach (var library in Libraries)
            if (full.StartsWith(library + ".", System.StringComparison.Ordinal)) { full = library; break; }
        return full + "." + name;
    }

    public static string Identifier(string luaName) => "Bind_" + luaName.Replace('.', '_').Replace('`', '_');
}
