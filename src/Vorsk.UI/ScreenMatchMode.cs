namespace Vorsk.UI;

/// <summary>Which screen side the content scale follows.</summary>
public enum ScreenMatchMode
{
    /// <summary>The smaller of the two ratios, so the whole design fits.</summary>
    MatchWidthOrHeight = 0,
    MatchWidth = 1,
    MatchHeight = 2,
}
