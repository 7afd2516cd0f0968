using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// How a text field draws its text: font (a name known to <see cref="FontManager"/>, or a package font's URL), size,
/// colour, an optional four-corner gradient (top-left, top-right, bottom-right, bottom-left, multiplied with the colour),
/// line spacing, letter spacing, alignment, and an outline (<see cref="OutlineColor"/> is also the shadow's colour).
/// </summary>
public sealed class TextFormat
{
    /// <summary>Font name or package font URL; empty for the default font.</summary>
    public string Font { get; set; } = string.Empty;

    /// <summary>Size in pixels.</summary>
    public int Size { get; set; } = 24;

    /// <summary>Text colour.</summary>
    public Color32 Color { get; set; } = new(0, 0, 0, 255);

    /// <summary>Null, or four colours in the corner order above.</summary>
    public Color32[]? GradientColor { get; set; }

    /// <summary>Extra pixels between lines.</summary>
    public int LineSpacing { get; set; } = 3;

    /// <summary>Extra pixels between characters.</summary>
    public int LetterSpacing { get; set; }

    /// <summary>Horizontal alignment.</summary>
    public AlignType Align { get; set; }

    /// <summary>Outline thickness in pixels; 0 for none.</summary>
    public float Outline { get; set; }

    /// <summary>Outline and shadow colour.</summary>
    public Color32 OutlineColor { get; set; } = new(0, 0, 0, 255);

    /// <summary>Shadow offset in pixels; zero for no shadow.</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; }

    /// <summary>A copy of the format.</summary>
    public TextFormat Clone() => new()
    {
        Font = Font,
        Size = Size,
        Color = Color,
        GradientColor = GradientColor?.ToArray(),
        LineSpacing = LineSpacing,
        LetterSpacing = LetterSpacing,
        Align = Align,
        Outline = Outline,
        OutlineColor = OutlineColor,
        ShadowOffset = ShadowOffset,
    };
}
