using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>A filled rectangle with an outline of <see cref="LineSize"/> pixels drawn inside its edge, or nothing when <see cref="IsEmpty"/>.</summary>
public sealed class Shape : DisplayObject
{
    static readonly Rect WholeUv = new(0, 0, 1, 1);

    /// <summary>True when nothing is drawn.</summary>
    public bool IsEmpty { get; private set; } = true;

    /// <summary>Outline thickness, pixels.</summary>
    public float LineSize { get; private set; }

    /// <summary>Outline colour.</summary>
    public Color32 LineColor { get; private set; }

    /// <summary>Fill colour.</summary>
    public Color32 FillColor { get; set; }

    /// <summary>Draws a rectangle with an outline and a fill.</summary>
    public void DrawRect(float lineSize, Color32 lineColor, Color32 fillColor)
    {
        LineSize = lineSize;
        LineColor = lineColor;
        FillColor = fillColor;
        IsEmpty = false;
    }

    /// <summary>Draws nothing.</summary>
    public void Clear() => IsEmpty = true;

    internal override DisplayObject? HitTest(Vector2 local) => IsEmpty ? null : base.HitTest(local);

    protected override void DrawContent(UIDrawList list, in Matrix3x2 matrix, float alpha, bool grayed)
    {
        if (IsEmpty || Width <= 0 || Height <= 0) return;
        list.BeginItem(null, Shader, DrawBlend, grayed);
        float l = MathF.Min(LineSize, MathF.Min(Width, Height) / 2f);
        var fill = WithAlpha(FillColor, alpha);
        if (fill.A > 0) Quad(list, matrix, new Rect(l, l, Width - 2 * l, Height - 2 * l), fill);
        if (l > 0)
        {
            var line = WithAlpha(LineColor, alpha);
            Quad(list, matrix, new Rect(0, 0, Width, l), line);
            Quad(list, matrix, new Rect(0, Height - l, Width, l), line);
            Quad(list, matrix, new Rect(0, l, l, Height - 2 * l), line);
            Quad(list, matrix, new Rect(Width - l, l, l, Height - 2 * l), line);
        }
        list.EndItem();
    }

    static void Quad(UIDrawList list, in Matrix3x2 m, Rect r, Color32 c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        list.AddQuad(Vertex(m, r.X, r.Y, c, 0, 1), Vertex(m, r.XMax, r.Y, c, 1, 1), Vertex(m, r.XMax, r.YMax, c, 1, 0), Vertex(m, r.X, r.YMax, c, 0, 0));
    }
}
