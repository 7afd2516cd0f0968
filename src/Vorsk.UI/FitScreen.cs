namespace Vorsk.UI;

/// <summary>How a screen-space panel fits its component to the screen, by number.</summary>
public enum FitScreen
{
    /// <summary>The component keeps its authored size.</summary>
    None = 0,
    /// <summary>The component covers the whole screen.</summary>
    FitSize = 1,
    /// <summary>The component takes the screen's width and is centred vertically.</summary>
    FitWidthAndSetMiddle = 2,
    /// <summary>The component takes the screen's height and is centred horizontally.</summary>
    FitHeightAndSetCenter = 3,
    /// <summary>The component covers the screen below the notch (<see cref="UIPanel.NotchHeight"/>).</summary>
    FitNotchSize = 4,
}
