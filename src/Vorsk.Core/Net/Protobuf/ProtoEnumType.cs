namespace Vorsk.Core.Net.Protobuf;

/// <summary>An enumeration of a schema: value names and their numbers.</summary>
public sealed class ProtoEnumType
{
    readonly Dictionary<string, int> valuesByName = new(StringComparer.Ordinal);

    public ProtoEnumType(string fullName) => FullName = fullName;

    /// <summary>Package-qualified name, nested names joined with '.'.</summary>
    public string FullName { get; }

    public IReadOnlyDictionary<string, int> Values => valuesByName;

    internal void Add(string name, int number) => valuesByName[name] = number;

    public bool TryGetValue(string name, out int number) => valuesByName.TryGetValue(name, out number);
}
