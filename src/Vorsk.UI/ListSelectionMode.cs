namespace Vorsk.UI;

/// <summary>What a click on a list item does to the selection.</summary>
public enum ListSelectionMode
{
    /// <summary>The clicked item becomes the only selected one.</summary>
    Single,
    /// <summary>A click selects only the clicked item; with Ctrl it toggles it, with Shift it selects the range from the last click.</summary>
    Multiple,
    /// <summary>Each click toggles the clicked item.</summary>
    MultipleSingleClick,
    /// <summary>Clicks do not select.</summary>
    None,
}
