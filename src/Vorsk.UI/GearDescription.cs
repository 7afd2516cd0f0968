namespace Vorsk.UI;

/// <summary>An authored gear of a child: the controller it follows, the property, and the states of the pages that have one (by page index).</summary>
public sealed class GearDescription
{
    public string Controller { get; init; } = string.Empty;
    public GearKind Kind { get; init; }
    public IReadOnlyDictionary<int, GearValue> Values { get; init; } = new Dictionary<int, GearValue>();
    /// <summary>A display gear's pages.</summary>
    public IReadOnlyList<int> Pages { get; init; } = [];
}
