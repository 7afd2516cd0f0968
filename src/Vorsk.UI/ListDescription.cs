namespace Vorsk.UI;

/// <summary>An authored list: layout, gaps, line and column counts, default item, virtual flag, item count, selection and scrolling.</summary>
public sealed class ListDescription
{
    public ListLayoutType Layout { get; init; }
    public int LineGap { get; init; }
    public int ColumnGap { get; init; }
    public int LineCount { get; init; }
    public int ColumnCount { get; init; }
    public string? DefaultItem { get; init; }
    public bool Virtual { get; init; }
    public int NumItems { get; init; }
    public ListSelectionMode SelectionMode { get; init; }
    public string? SelectionController { get; init; }
    public bool ScrollItemToViewOnClick { get; init; } = true;
    public ScrollDescription? Scroll { get; init; }
}
