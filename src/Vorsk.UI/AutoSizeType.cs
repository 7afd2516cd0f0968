namespace Vorsk.UI;

/// <summary>How a text field's size follows its text.</summary>
public enum AutoSizeType
{
    /// <summary>The size stays; text is clipped by nothing and may overflow.</summary>
    None = 0,
    /// <summary>Width and height fit the text (no wrapping).</summary>
    Both = 1,
    /// <summary>The width stays and text wraps; the height fits.</summary>
    Height = 2,
    /// <summary>Text shrinks to fit the size.</summary>
    Shrink = 3,
}
