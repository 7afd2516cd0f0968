using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.ImmediateGui;

/// <summary>
/// Immediate-mode drawing for <c>OnGui</c> passes: labels, boxes, buttons and textures in GUI coordinates (pixels,
/// origin top-left, y down), drawn over everything else in the order they are called. Outside an engine with a render
/// pipeline the calls do nothing (and buttons are never clicked).
/// </summary>
public static class Gui
{
    /// <summary>Tint of everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Text colour of labels, boxes and buttons.</summary>
    public static Color ContentColor { get; set; } = Color.White;

    /// <summary>Fill of boxes and buttons.</summary>
    public static Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.7f);

    public static float FontSize { get; set; } = 16f;

    /// <summary>Null: the built-in font.</summary>
    public static Font? Font { get; set; }

    /// <summary>Inner margin of boxes and buttons.</summary>
    public static float Padding { get; set; } = 4f;

    static Font CurrentFont => Font ?? global::Vorsk.Engine.Rendering.Font.Default;

    static ScreenOverlay? Overlay => RenderPipeline.Current?.Overlay;

    /// <summary>Text wrapped to the rectangle's width, from its top-left corner.</summary>
    public static void Label(Rect position, string text)
    {
        var overlay = Overlay;
        if (overlay is null || string.IsNullOrEmpty(text)) return;
        var font = CurrentFont;
        var wrapped = TextLayout.Wrap(font, text, FontSize, position.Width);
        overlay.DrawText(wrapped, position.Position, FontSize, ContentColor * Color, font);
    }

    /// <summary>A filled rectangle with optional text inside.</summary>
    public static void Box(Rect position, string? text = null)
    {
        var overlay = Overlay;
        if (overlay is null) return;
        overlay.DrawRect(position, BackgroundColor * Color);
        if (!string.IsNullOrEmpty(text)) Label(Inset(position), text);
    }

    /// <summary>Draws a button; true in the frame the left mouse button (or touch 0) is released over it.</summary>
    public static bool Button(Rect position, string text)
    {
        bool hover = position.Contains(PointerPosition);
        bool held = hover && Input.GetMouseButton(0);
        var fill = held ? BackgroundColor * 1.6f : hover ? BackgroundColor * 1.3f : BackgroundColor;
        fill.A = BackgroundColor.A;
        var overlay = Overlay;
        if (overlay is null) return false;
        overlay.DrawRect(position, fill * Color);
        var font = CurrentFont;
        var size = font.MeasureText(text, FontSize);
        overlay.DrawText(text, position.Center - size * 0.5f, FontSize, ContentColor * Color, font);
        return hover && Input.GetMouseButtonUp(0);
    }

    public static void DrawTexture(Rect position, Texture texture) => Overlay?.DrawTexture(position, texture, new Rect(0, 0, 1, 1), Color);

    /// <summary>Size the text takes on one line at <see cref="FontSize"/>.</summary>
    public static Vector2 CalcSize(string text) => CurrentFont.MeasureText(text, FontSize);

    /// <summary>The pointer in GUI coordinates (origin top-left).</summary>
    public static Vector2 PointerPosition
    {
        get
        {
            var p = Input.MousePosition;
            return new Vector2(p.X, Screen.Height - p.Y);
        }
    }

    static Rect Inset(Rect r) => new(r.X + Padding, r.Y + Padding, MathF.Max(0, r.Width - 2 * Padding), MathF.Max(0, r.Height - 2 * Padding));

    /// <summary>Back to the default look (tests, a new game in the same process).</summary>
    public static void Reset()
    {
        Color = Color.White;
        ContentColor = Color.White;
        BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.7f);
        FontSize = 16f;
        Font = null;
        Padding = 4f;
    }
}
