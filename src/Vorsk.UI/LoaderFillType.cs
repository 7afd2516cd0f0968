namespace Vorsk.UI;

/// <summary>How a loader fits its content into its rectangle.</summary>
public enum LoaderFillType
{
    /// <summary>Natural size.</summary>
    None = 0,
    /// <summary>Scaled evenly to fit inside.</summary>
    Scale = 1,
    /// <summary>Scaled evenly to the loader's height.</summary>
    ScaleMatchHeight = 2,
    /// <summary>Scaled evenly to the loader's width.</summary>
    ScaleMatchWidth = 3,
    /// <summary>Stretched to the loader's size.</summary>
    ScaleFree = 4,
    /// <summary>Scaled evenly to cover the whole rectangle.</summary>
    ScaleNoBorder = 5,
}
