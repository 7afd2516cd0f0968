namespace Vorsk.UI;

/// <summary>Authored combo box properties: its items and values, rows shown in the drop-down, the drop-down component and the first selection.</summary>
public sealed class ComboBoxDescription
{
    public IReadOnlyList<string>? Items { get; init; }
    public IReadOnlyList<string>? Values { get; init; }
    public int? VisibleItemCount { get; init; }
    public string? Dropdown { get; init; }
    public int? SelectedIndex { get; init; }
}
