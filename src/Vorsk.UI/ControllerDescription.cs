namespace Vorsk.UI;

/// <summary>An authored controller: its name, its page names in order and the page selected at first.</summary>
public sealed class ControllerDescription
{
    public string Name { get; init; } = string.Empty;
    public IReadOnlyList<string> Pages { get; init; } = [];
    public int Selected { get; init; }
}
