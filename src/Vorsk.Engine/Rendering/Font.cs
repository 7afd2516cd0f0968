using Vorsk.Engine.Core;
using System.Numerics;
using System.Reflection;
using StbTrueTypeSharp;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// A TrueType font rasterised into a glyph atlas (<see cref="Atlas"/>: white pixels, coverage in alpha). Glyphs are
/// baked at <see cref="PixelSize"/> and scaled when drawn at other sizes. Printable ASCII is baked up front; any
/// other character is baked the first time it is asked for, and the atlas grows when it is full.
/// </summary>
public sealed class Font : EngineObject
{
    const int Padding = 1;
    const int AtlasWidth = 512;
    static Font? _default;

    readonly byte[] _ttf;
    readonly StbTrueType.stbtt_fontinfo _info;
    readonly float _scale;
    readonly Dictionary<int, FontGlyph> _glyphs = new();
    int _shelfX = Padding, _shelfY = Padding, _shelfHeight;

    Font(string name, byte[] ttf, StbTrueType.stbtt_fontinfo info, int pixelSize) : base(name)
    {
        _ttf = ttf;
        _info = info;
        PixelSize = pixelSize;
        _scale = StbTrueType.stbtt_ScaleForPixelHeight(info, pixelSize);
        // Caught by FromTtf: a font whose ascent equals its descent has no usable scale.
        if (!float.IsFinite(_scale) || _scale <= 0) throw new ArgumentException("the font's vertical metrics give no scale");
        int ascent, descent, lineGap;
        unsafe { StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap); }
        Ascent = ascent * _scale;
        Descent = -descent * _scale;
        LineGap = lineGap * _scale;
        Atlas = new Texture2D(AtlasWidth, 256) { Name = name + " atlas", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        for (int c = 32; c < 127; c++) Bake(c);
        Atlas.Apply();
    }

    /// <summary>
    /// Reads a TrueType file; null when the bytes are not a font this rasteriser may read. The rasteriser reads
    /// the file through raw pointers, so the whole structure it follows is checked first (see
    /// <see cref="TrueTypeCheck"/>): a damaged file must not make it read outside the bytes.
    /// </summary>
    public static Font? FromTtf(byte[] ttf, string name = "Font", int pixelSize = 32) => FromTtf(ttf, name, pixelSize, out _);

    /// <inheritdoc cref="FromTtf(byte[], string, int)"/>
    /// <param name="error">Why the bytes were refused; null on success.</param>
    public static Font? FromTtf(byte[] ttf, string name, int pixelSize, out string? error)
    {
        error = ttf is null ? "no data" : pixelSize <= 0 ? "pixel size must be positive" : null;
        if (error != null) return null;
        var checkedCopy = TrueTypeCheck.Prepare(ttf, out error);
        if (checkedCopy == null) return null;
        try
        {
            var info = StbTrueType.CreateFont(checkedCopy, 0);
            if (info is null) error = "the rasteriser did not accept the font";
            return info is null ? null : new Font(name, checkedCopy, info, pixelSize);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The built-in font (DejaVu Sans), shipped inside the engine.</summary>
    public static Font Default
    {
        get
        {
            if (_default is { } font) return font;
            lock (DefaultLock) return _default ??= LoadDefault();
        }
    }

    static readonly object DefaultLock = new();

    static Font LoadDefault()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Vorsk.Engine.Fonts.DejaVuSans.ttf")
            ?? throw new InvalidOperationException("The built-in font is missing from the engine assembly.");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return FromTtf(memory.ToArray(), "DejaVu Sans") ?? throw new InvalidOperationException("The built-in font could not be read.");
    }

    /// <summary>The texture the font's glyphs are drawn from.</summary>
    public Texture2D Atlas { get; }

    /// <summary>Height in pixels the glyphs are baked at.</summary>
    public int PixelSize { get; }

    /// <summary>Distance from the baseline up to the top of the tallest glyphs, at <see cref="PixelSize"/>.</summary>
    public float Ascent { get; }

    /// <summary>Distance from the baseline down to the bottom of the lowest glyphs (positive), at <see cref="PixelSize"/>.</summary>
    public float Descent { get; }

    /// <summary>Extra space between lines, in pixels at the font's size.</summary>
    public float LineGap { get; }

    /// <summary>Baseline to baseline, at <see cref="PixelSize"/>.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>Number of glyphs the font has.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>True when the font has an outline for the character.</summary>
    public bool HasCharacter(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>The baked glyph, baking it now when needed. Characters the font lacks get its missing-glyph box.</summary>
    public FontGlyph GetGlyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var glyph)) return glyph;
        glyph = Bake(codepoint);
        Atlas.Apply();
        return glyph;
    }

    /// <summary>Bakes every character of <paramref name="text"/> now (one atlas upload instead of several).</summary>
    public void RequestCharacters(string text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (_glyphs.ContainsKey(rune.Value)) continue;
            Bake(rune.Value);
            added = true;
        }
        if (added) Atlas.Apply();
    }

    /// <summary>Kerning between two characters, at <see cref="PixelSize"/>.</summary>
    public float GetKerning(int left, int right) => StbTrueType.stbtt_GetCodepointKernAdvance(_info, left, right) * _scale;

    /// <summary>Width of the widest line and the height of all lines of <paramref name="text"/> drawn at <paramref name="size"/> pixels.</summary>
    public Vector2 MeasureText(string text, float size)
    {
        float k = size / PixelSize;
        float width = 0f, line = 0f;
        int lines = 1, previous = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c == '\n')
            {
                width = MathF.Max(width, line);
                line = 0f;
                lines++;
                previous = -1;
                continue;
            }
            if (c == '\r') continue;
            if (previous >= 0) line += GetKerning(previous, c) * k;
            line += GetGlyph(c).Advance * k;
            previous = c;
        }
        width = MathF.Max(width, line);
        return new Vector2(width, ((lines - 1) * LineHeight + Ascent + Descent) * k);
    }

    unsafe FontGlyph Bake(int codepoint)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &advance, &bearing);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointBitmapBox(_info, codepoint, _scale, _scale, &x0, &y0, &x1, &y1);
        long boxWidth = Math.Max(0L, (long)x1 - x0), boxHeight = Math.Max(0L, (long)y1 - y0);
        // A glyph far larger than the pixel size (or the atlas) comes from damaged outlines: it is left blank.
        long largest = Math.Min(AtlasWidth - 2 * Padding, Math.Max(64, 4L * PixelSize));
        bool blank = boxWidth > largest || boxHeight > largest;
        int w = blank ? 0 : (int)boxWidth, h = blank ? 0 : (int)boxHeight;
        var (ax, ay) = Allocate(w, h);
        if (w > 0 && h > 0)
        {
            var bitmap = new byte[w * h];
            fixed (byte* p = bitmap) StbTrueType.stbtt_MakeCodepointBitmap(_info, p, w, h, w, _scale, _scale, codepoint);
            var block = new Color32[w * h];
            for (int row = 0; row < h; row++)
            {
                // The rasteriser writes top row first; the atlas keeps bottom row first.
                int src = (h - 1 - row) * w;
                for (int x = 0; x < w; x++) block[row * w + x] = new Color32(255, 255, 255, bitmap[src + x]);
            }
            Atlas.SetPixels32(ax, ay, w, h, block);
        }
        var glyph = new FontGlyph(codepoint, ax, ay, w, h, x0, -y0, advance * _scale);
        _glyphs[codepoint] = glyph;
        return glyph;
    }

    (int X, int Y) Allocate(int w, int h)
    {
        if (w == 0 || h == 0) return (0, 0);
        if (_shelfX + w + Padding > Atlas.Width)
        {
            _shelfX = Padding;
            _shelfY += _shelfHeight + Padding;
            _shelfHeight = 0;
        }
        while (_shelfY + h + Padding > Atlas.Height) GrowAtlas();
        var at = (_shelfX, _shelfY);
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return at;
    }

    void GrowAtlas()
    {
        // Rows are bottom first, so doubling the height keeps every baked glyph where it was.
        var old = Atlas.GetPixels32();
        int oldHeight = Atlas.Height;
        Atlas.Reinitialize(Atlas.Width, oldHeight * 2);
        Atlas.SetPixels32(0, 0, Atlas.Width, oldHeight, old);
    }

    protected override void OnDestroyRequested() => DestroyImmediate(Atlas);
}
