using Microsoft.CodeAnalysis;

namespace Vorsk.Lua.Generator;

/// <summary>One key of a struct's table: the Lua key, the C# member it reads and writes, and its default if any.</summary>
internal sealed class StructMember
{
    public StructMember(string key, string member, ITypeSymbol type, bool optional, string? defaultLiteral)
    {
        Key = key;
        Member = member;
        Type = type;
        Optional = optional;
        DefaultLiteral = defaultLiteral;
    }

    public string Key { get; }
    public string Member { get; }
    public ITypeSymbol Type { get; }
    public bool Optional { get; }
    public string? DefaultLiteral { get; }
}
