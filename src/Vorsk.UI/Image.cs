using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// Draws an <see cref="NTexture"/> over its size: stretched, nine-sliced (<see cref="Scale9Grid"/>, in the texture
/// region's pixels: the corners keep their size, the edges stretch one way, the middle both), or tiled
/// (<see cref="ScaleByTile"/>). It can be flipped, tinted, and partly shown by a fill method and amount.
/// </summary>
public class Image : DisplayObject
{
    /// <summary>The texture region drawn.</summary>
    public NTexture? Texture { get; set; }

    /// <summary>Tint.</summary>
    public Color32 Color { get; set; } = new(255, 255, 255, 255);

    /// <summary>Nine-slice grid in the region's pixels, or null.</summary>
    public Rect? Scale9Grid { get; set; }

    /// <summary>Repeat the texture instead of stretching it.</summary>
    public bool ScaleByTile { get; set; }

    /// <summary>Which parts of a nine-slice grid tile instead of stretching (bit mask, unused by the stretch path).</summary>
    public int TileGridIndice { get; set; }

    /// <summary>Flip: none, horizontal, vertical or both.</summary>
    public FlipType Flip { get; set; }

    /// <summary>How the fill amount shows part of the image.</summary>
    public FillMethod FillMethod { get; set; }

    /// <summary>Where the fill starts.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Part shown, 0..1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Size of the texture region, the image's natural size.</summary>
    public Vector2 SourceSize => Texture is null ? Vector2.Zero : new Vector2(Texture.Width, Texture.Height);

    protected override void DrawContent(UIDrawList list, in Matrix3x2 matrix, float alpha, bool grayed)
    {
        var tex = Texture;
        if (tex is null || Width <= 0 || Height <= 0) return;
        if (FillMethod != FillMethod.None && FillAmount <= 0f) return;
        var colour = WithAlpha(Color, alpha);
        list.BeginItem(tex.NativeTexture, Shader, DrawBlend, grayed);
        var uv = tex.UvRect;
        if (Flip is FlipType.Horizontal or FlipType.Both) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (Flip is FlipType.Vertical or FlipType.Both) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        if (FillMethod != FillMethod.None && FillAmount < 1f)
            DrawFill(list, matrix, uv, colour);
        else if (Scale9Grid is { } grid && tex.Width > 0 && tex.Height > 0)
            DrawNineSlice(list, matrix, uv, grid, tex, colour);
        else if (ScaleByTile && tex.Width > 0 && tex.Height > 0)
            DrawTiled(list, matrix, uv, tex, colour);
        else
            Quad(list, matrix, new Rect(0, 0, Width, Height), uv, colour);
        list.EndItem();
    }

    /// <summary>A quad in local pixels with its texture coordinates (<paramref name="uv"/>.Y is the bottom).</summary>
    protected static void Quad(UIDrawList list, in Matrix3x2 m, Rect r, Rect uv, Color32 c)
    {
        list.AddQuad(Vertex(m, r.X, r.Y, c, uv.X, uv.YMax), Vertex(m, r.XMax, r.Y, c, uv.XMax, uv.YMax),
            Vertex(m, r.XMax, r.YMax, c, uv.XMax, uv.Y), Vertex(m, r.X, r.YMax, c, uv.X, uv.Y));
    }

    void DrawNineSlice(UIDrawList list, in Matrix3x2 m, Rect uv, Rect grid, NTexture tex, Color32 c)
    {
        float sw = tex.Width, sh = tex.Height;
        // Source cuts in region pixels and destination cuts in local pixels; corners shrink together when the image is smaller than them.
        Span<float> sx = [0, grid.X, grid.XMax, sw];
        Span<float> sy = [0, grid.Y, grid.YMax, sh];
        float left = grid.X, right = sw - grid.XMax, top = grid.Y, bottom = sh - grid.YMax;
        float kx = left + right > Width ? Width / (left + right) : 1f;
        float ky = top + bottom > Height ? Height / (top + bottom) : 1f;
        Span<float> dx = [0, left * kx, Width - right * kx, Width];
        Span<float> dy = [0, top * ky, Height - bottom * ky, Height];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var dest = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (dest.Width <= 0 || dest.Height <= 0) continue;
                // Region y runs down while v runs up: the top cut maps to the larger v.
                float u0 = uv.X + uv.Width * (sx[col] / sw), u1 = uv.X + uv.Width * (sx[col + 1] / sw);
                float vTop = uv.YMax - uv.Height * (sy[row] / sh), vBottom = uv.YMax - uv.Height * (sy[row + 1] / sh);
                Quad(list, m, dest, new Rect(u0, vBottom, u1 - u0, vTop - vBottom), c);
            }
        }
    }

    void DrawTiled(UIDrawList list, in Matrix3x2 m, Rect uv, NTexture tex, Color32 c)
    {
        float tw = tex.Width, th = tex.Height;
        for (float y = 0; y < Height; y += th)
        {
            float h = MathF.Min(th, Height - y);
            for (float x = 0; x < Width; x += tw)
            {
                float w = MathF.Min(tw, Width - x);
                // A cut tile shows the top-left part of the texture region.
                float fu = w / tw, fv = h / th;
                var part = new Rect(uv.X, uv.YMax - uv.Height * fv, uv.Width * fu, uv.Height * fv);
                Quad(list, m, new Rect(x, y, w, h), part, c);
            }
        }
    }

    void DrawFill(UIDrawList list, in Matrix3x2 m, Rect uv, Color32 c)
    {
        float amount = Math.Clamp(FillAmount, 0f, 1f);
        float w = Width, h = Height;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float fw = w * amount;
                var r = FillOrigin == 1 ? new Rect(w - fw, 0, fw, h) : new Rect(0, 0, fw, h);
                Quad(list, m, r, SubUv(uv, r, w, h), c);
                return;
            }
            case FillMethod.Vertical:
            {
                float fh = h * amount;
                var r = FillOrigin == 1 ? new Rect(0, h - fh, w, fh) : new Rect(0, 0, w, fh);
                Quad(list, m, r, SubUv(uv, r, w, h), c);
                return;
            }
        }
        // Radial fills: a fan about the centre point sweeping from the start direction.
        Vector2 centre;
        float start, sweep;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
                (centre, start) = FillOrigin switch
                {
                    1 => (new Vector2(w, 0), 90f),
                    2 => (new Vector2(0, h), 270f),
                    3 => (new Vector2(w, h), 180f),
                    _ => (Vector2.Zero, 0f),
                };
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                (centre, start) = FillOrigin switch
                {
                    1 => (new Vector2(w / 2, h), 180f),
                    2 => (new Vector2(0, h / 2), 270f),
                    3 => (new Vector2(w, h / 2), 90f),
                    _ => (new Vector2(w / 2, 0), 0f),
                };
                sweep = 180f;
                break;
            default:
                centre = new Vector2(w / 2, h / 2);
                start = FillOrigin switch { 1 => 180f, 2 => 270f, 3 => 90f, _ => 0f } - 90f;
                sweep = 360f;
                break;
        }
        // Angles in degrees measured clockwise on screen from +x; the quarter and half fills start along an edge.
        float total = sweep * amount;
        float dir = FillClockwise ? 1f : -1f;
        if (!FillClockwise) start += sweep;
        int steps = Math.Max(1, (int)MathF.Ceiling(total / 10f));
        int centreIndex = list.AddVertex(Vertex(m, centre.X, centre.Y, c, U(uv, centre.X, w), V(uv, centre.Y, h)));
        int previous = -1;
        for (int i = 0; i <= steps; i++)
        {
            float a = (start + dir * total * i / steps) * MathF.PI / 180f;
            var p = RectEdge(centre, new Vector2(MathF.Cos(a), MathF.Sin(a)), w, h);
            int index = list.AddVertex(Vertex(m, p.X, p.Y, c, U(uv, p.X, w), V(uv, p.Y, h)));
            if (previous >= 0) list.AddTriangle(centreIndex, previous, index);
            previous = index;
        }
    }

    static float U(Rect uv, float x, float w) => uv.X + uv.Width * (x / w);

    static float V(Rect uv, float y, float h) => uv.YMax - uv.Height * (y / h);

    static Rect SubUv(Rect uv, Rect r, float w, float h)
    {
        float u0 = U(uv, r.X, w), u1 = U(uv, r.XMax, w);
        float vTop = V(uv, r.Y, h), vBottom = V(uv, r.YMax, h);
        return new Rect(u0, vBottom, u1 - u0, vTop - vBottom);
    }

    /// <summary>Where a ray from <paramref name="origin"/> inside the rectangle leaves it.</summary>
    static Vector2 RectEdge(Vector2 origin, Vector2 dir, float w, float h)
    {
        float t = float.MaxValue;
        if (dir.X > 1e-6f) t = MathF.Min(t, (w - origin.X) / dir.X);
        else if (dir.X < -1e-6f) t = MathF.Min(t, -origin.X / dir.X);
        if (dir.Y > 1e-6f) t = MathF.Min(t, (h - origin.Y) / dir.Y);
        else if (dir.Y < -1e-6f) t = MathF.Min(t, -origin.Y / dir.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = origin + dir * t;
        return new Vector2(Math.Clamp(p.X, 0, w), Math.Clamp(p.Y, 0, h));
    }
}
