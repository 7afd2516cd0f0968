using System;

namespace Vorsk.Lua.Generator;

/// <summary>The generated registration of one type: plain strings, so the incremental pipeline can compare it.</summary>
internal sealed class BoundClass : IEquatable<BoundClass>
{
    public BoundClass(string list, string luaName, string className, string source, string[] warnings, string[] missingDocs)
    {
        Warnings = warnings;
        MissingDocs = missingDocs;
        List = list;
        LuaName = luaName;
        ClassName = className;
        Source = source;
    }

    /// <summary>The bind list member name, e.g. "Engine".</summary>
    public string List { get; }
    public string LuaName { get; }
    public string ClassName { get; }
    public string Source { get; }

    /// <summary>Public members that did not reach Lua, as "Type.Member: reason" (reported as build warnings).</summary>
    public string[] Warnings { get; }

    /// <summary>Bound members without a summary, as "Type.Member" (reported where the project asks for it).</summary>
    public string[] MissingDocs { get; }

    public bool Equals(BoundClass? other) =>
        other is not null && List == other.List && LuaName == other.LuaName && ClassName == other.ClassName && Source == other.Source
        && string.Join("\n", Warnings) == string.Join("\n", other.Warnings)
        && string.Join("\n", MissingDocs) == string.Join("\n", other.MissingDocs);

    public override bool Equals(object? obj) => Equals(obj as BoundClass);

    public override int GetHashCode() => (LuaName.GetHashCode() * 31) ^ Source.Length;
}
