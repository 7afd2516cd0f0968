using System.Numerics;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>
/// Script functions on UI text fields (rich text and text inputs included): text, size of the laid-out text, font,
/// colour (channels 0..255), gradient, alignment, shadow, and line and character counts. Font size and colour
/// changes take effect when the text is laid out next (for instance on the next <see cref="SetText"/>); font name,
/// gradient and shadow changes at once.
/// </summary>
[LuaBind(BindList.Custom)]
public static class GTextFieldExtension
{
    static Vector2 s_vec2;

    /// <summary>Sets the text.</summary>
    public static void SetText(this GTextField t, string txt) => t.Text = txt;

    /// <summary>The text.</summary>
    public static string GetText(this GTextField t) => t.Text ?? string.Empty;

    /// <summary>The laid-out text's size as <c>{x = width, y = height}</c>.</summary>
    public static Vector2 GetSize(this GTextField t)
    {
        s_vec2 = new Vector2(t.TextWidth, t.TextHeight);
        return s_vec2;
    }

    /// <summary>Font size in pixels, changed in the format in place.</summary>
    public static void SetFontSize(this GTextField t, int fontSize) => t.TextFormat.Size = fontSize;

    /// <summary>Font by name (or package font URL), applied at once.</summary>
    public static void SetFontName(this GTextField t, string fontName)
    {
        t.TextFormat.Font = fontName;
        t.ApplyFormat();
    }

    /// <summary>The font item <paramref name="assetName"/> of package <paramref name="bundleName"/>, applied at once; nothing when it is not registered.</summary>
    public static void SetFontName(this GTextField t, string bundleName, string assetName)
    {
        if (UIPackage.GetItemURL(bundleName, assetName) is not { } url) return;
        t.TextFormat.Font = url;
        t.ApplyFormat();
    }

    /// <summary>Text colour from channels 0..255 (alpha 255 when left out), changed in place.</summary>
    public static void SetFontColor(this GTextField t, byte r, byte g, byte b, byte a = 255) => t.TextFormat.Color = new Color32(r, g, b, a);

    /// <summary>Text colour from a colour table <c>{r, g, b, a}</c> of 0..255 channels, changed in place.</summary>
    public static void SetFontColor(this GTextField t, Color32 color) => t.TextFormat.Color = color;

    /// <summary>Number of laid-out lines (0 when the object's display object is not a text field).</summary>
    public static int GetLines(this GTextField t) => t.DisplayObject is TextField field ? field.Lines : 0;

    /// <summary>Number of characters, a surrogate pair (an emoji, say) counting as one.</summary>
    public static int GetTextlength(this GTextField t)
    {
        string text = t.Text ?? string.Empty;
        int high = 0;
        foreach (char c in text)
            if (char.IsHighSurrogate(c)) high++;
        return text.Length - high;
    }

    /// <summary>A four-corner gradient (top-left, top-right, bottom-right, bottom-left) from colour tables, applied at once.</summary>
    public static void SetGradientColor(this GTextField t, Color32 c1, Color32 c2, Color32 c3, Color32 c4)
    {
        var colours = t.TextFormat.GradientColor ??= new Color32[4];
        colours[0] = c1;
        colours[1] = c2;
        colours[2] = c3;
        colours[3] = c4;
        t.ApplyFormat();
    }

    /// <summary>The gradient from sixteen channels 0..255: r1, g1, b1, a1 … r4, g4, b4, a4.</summary>
    public static void SetGradientColor(this GTextField t, byte r1, byte g1, byte b1, byte a1, byte r2, byte g2, byte b2, byte a2,
        byte r3, byte g3, byte b3, byte a3, byte r4, byte g4, byte b4, byte a4) =>
        SetGradientColor(t, new Color32(r1, g1, b1, a1), new Color32(r2, g2, b2, a2), new Color32(r3, g3, b3, a3), new Color32(r4, g4, b4, a4));

    /// <summary>Horizontal alignment: left 0, centre 1, right 2.</summary>
    public static void SetAlign(this GTextField t, AlignType align) => t.Align = align;

    /// <summary>Vertical alignment: top 0, middle 1, bottom 2.</summary>
    public static void SetVerticalAlign(this GTextField t, VertAlignType align) => t.VerticalAlign = align;

    /// <summary>Shadow offset in pixels; (0, 0) for no shadow.</summary>
    public static void SetShadowOffset(this GTextField t, int x, int y) => t.ShadowOffset = new Vector2(x, y);

    /// <summary>The colour of the shadow and the outline, channels 0..255.</summary>
    public static void SetShadowColor(this GTextField t, byte r, byte g, byte b, byte a) => t.StrokeColor = new Color32(r, g, b, a);
}
