using System.Numerics;

namespace Vorsk.Engine;

/// <summary>Turns a string into glyph quads. Used by every backend so text looks the same everywhere.</summary>
public static class TextLayout
{
    /// <summary>
    /// Lays out <paramref name="text"/> with its first line's top at <paramref name="topLeft"/> (screen pixels,
    /// y down), <paramref name="size"/> pixels high. "\n" starts a new line. Quads are appended to <paramref name="quads"/>.
    /// </summary>
    public static void Layout(Font font, string text, Vector2 topLeft, float size, List<GlyphQuad> quads)
    {
        float k = size / font.PixelSize;
        float atlasW = font.Atlas.Width, atlasH = font.Atlas.Height;
        float penX = topLeft.X;
        float baseline = topLeft.Y + font.Ascent * k;
        int previous = -1;
        font.RequestCharacters(text);
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c == '\n')
            {
                penX = topLeft.X;
                baseline += font.LineHeight * k;
                previous = -1;
                continue;
            }
            if (c == '\r') continue;
            if (previous >= 0) penX += font.GetKerning(previous, c) * k;
            var g = font.GetGlyph(c);
            if (g.Width > 0 && g.Height > 0)
            {
                var screen = new Rect(penX + g.OffsetX * k, baseline - g.OffsetY * k, g.Width * k, g.Height * k);
                quads.Add(new GlyphQuad(screen,
                    g.AtlasX / atlasW, (g.AtlasY + g.Height) / atlasH,
                    (g.AtlasX + g.Width) / atlasW, g.AtlasY / atlasH));
            }
            penX += g.Advance * k;
            previous = c;
        }
    }
}
