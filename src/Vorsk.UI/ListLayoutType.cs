namespace Vorsk.UI;

/// <summary>How a list places its items.</summary>
public enum ListLayoutType
{
    /// <summary>One item per line, top to bottom.</summary>
    SingleColumn,
    /// <summary>One item per column, left to right.</summary>
    SingleRow,
    /// <summary>Left to right, wrapping into lines (a fixed number of columns, or as many as fit).</summary>
    FlowHorizontal,
    /// <summary>Top to bottom, wrapping into columns (a fixed number of lines, or as many as fit).</summary>
    FlowVertical,
    /// <summary>Pages the size of the view side by side, each filled left to right and top to bottom.</summary>
    Pagination,
}
