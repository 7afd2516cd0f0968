namespace Vorsk.UI;

/// <summary>How an image shows only part of itself by its fill amount.</summary>
public enum FillMethod
{
    None = 0,
    /// <summary>From the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal = 1,
    /// <summary>From the top edge (origin 0) or the bottom edge (origin 1).</summary>
    Vertical = 2,
    /// <summary>A quarter turn about a corner (origin 0 top-left, 1 top-right, 2 bottom-left, 3 bottom-right).</summary>
    Radial90 = 3,
    /// <summary>A half turn about the middle of an edge (origin 0 top, 1 bottom, 2 left, 3 right).</summary>
    Radial180 = 4,
    /// <summary>A whole turn about the centre, starting at the top (origin 0) or the bottom, right or left (1 to 3).</summary>
    Radial360 = 5,
}
