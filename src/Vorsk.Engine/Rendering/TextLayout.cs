using System.Numerics;

namespace Vorsk.Engine.Rendering;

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

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> pixels at <paramref name="size"/>,
    /// at spaces where it can and inside a word that is wider than a line by itself. Existing line breaks stay.
    /// </summary>
    public static string Wrap(Font font, string text, float size, float maxWidth)
    {
        if (maxWidth <= 0 || font.MeasureText(text, size).X <= maxWidth) return text;
        var result = new System.Text.StringBuilder(text.Length + 8);
        foreach (var paragraph in text.Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            var line = new System.Text.StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (font.MeasureText(candidate, size).X <= maxWidth)
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                if (line.Length > 0)
                {
                    result.Append(line).Append('\n');
                    line.Clear();
                }
                // A word longer than the line is cut where it overflows.
                foreach (var rune in word.EnumerateRunes())
                {
                    string longer = line.ToString() + rune;
                    if (line.Length > 0 && font.MeasureText(longer, size).X > maxWidth)
                    {
                        result.Append(line).Append('\n');
                        line.Clear();
                    }
                    line.Append(rune.ToString());
                }
            }
            result.Append(line);
        }
        return result.ToString();
    }
}
