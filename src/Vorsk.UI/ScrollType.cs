namespace Vorsk.UI;

/// <summary>The directions a scroll pane moves in.</summary>
public enum ScrollType
{
    /// <summary>Left and right.</summary>
    Horizontal,
    /// <summary>Up and down.</summary>
    Vertical,
    /// <summary>Both directions.</summary>
    Both,
}
