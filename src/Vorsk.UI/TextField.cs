using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// Lays out and draws text with an engine font (TrueType through the font's glyph atlas, baked on demand, so every
/// character the font covers shows). Lines break at "\n" and, when <see cref="WordWrap"/>, at spaces (inside a word
/// that is wider than the line). The laid-out size is <see cref="TextWidth"/> × <see cref="TextHeight"/>.
/// </summary>
public class TextField : DisplayObject
{
    struct Glyph
    {
        public Rect Rect;
        public float U0, V0, U1, V1;
    }

    readonly List<Glyph> _glyphs = new();
    readonly List<int> _lineStarts = new();
    readonly List<(int Codepoint, float Advance)> _chars = new();
    string _text = string.Empty;
    TextFormat _format = new();
    bool _dirty = true;
    int _atlasHeight;
    Font? _font;

    /// <summary>The text.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (value == _text) return;
            _text = value;
            _dirty = true;
        }
    }

    /// <summary>The format.</summary>
    public TextFormat TextFormat
    {
        get => _format;
        set
        {
            _format = value ?? new TextFormat();
            _dirty = true;
        }
    }

    /// <summary>Call after changing the format in place to lay out again now.</summary>
    public void ApplyFormat() => _dirty = true;

    /// <summary>Lines break at the width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Line breaks become spaces.</summary>
    public bool SingleLine { get; set; }

    /// <summary>Vertical alignment in the height.</summary>
    public VertAlignType VerticalAlign { get; set; }

    /// <summary>Width of the laid-out text.</summary>
    public float TextWidth
    {
        get { EnsureLayout(); return _textWidth; }
    }

    /// <summary>Height of the laid-out text.</summary>
    public float TextHeight
    {
        get { EnsureLayout(); return _textHeight; }
    }

    /// <summary>Number of laid-out lines.</summary>
    public int Lines
    {
        get { EnsureLayout(); return Math.Max(1, _lineCount); }
    }

    float _textWidth, _textHeight, _layoutWidth = -1;

    protected override void OnSizeChanged()
    {
        if (WordWrap && Width != _layoutWidth) _dirty = true;
    }

    /// <summary>Lays the text out now if anything changed.</summary>
    public void EnsureLayout()
    {
        var font = FontManager.GetFont(_format.Font);
        if (!_dirty && ReferenceEquals(font, _font) && font.Atlas.Height == _atlasHeight && (!WordWrap || Width == _layoutWidth) && !LayoutStale) return;
        _dirty = false;
        _font = font;
        _layoutWidth = Width;
        Layout(font);
        _atlasHeight = font.Atlas.Height;
    }

    /// <summary>True when something only a subclass knows of (another font's atlas) calls for a new layout.</summary>
    private protected virtual bool LayoutStale => false;

    /// <summary>The laid-out size and line count of a subclass's own layout.</summary>
    private protected void SetLaidOut(float width, float height, int lines)
    {
        _textWidth = width;
        _textHeight = height;
        _lineCount = lines;
    }

    /// <summary>Lays the text out in <paramref name="font"/> (the format's font).</summary>
    private protected virtual void Layout(Font font)
    {
        _glyphs.Clear();
        _lineStarts.Clear();
        _chars.Clear();
        float k = _format.Size / (float)font.PixelSize;
        float spacing = _format.LetterSpacing;
        font.RequestCharacters(_text);
        foreach (var rune in _text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c == '\r') continue;
            if (SingleLine && c == '\n') c = ' ';
            float adv = c == '\n' ? 0f : font.GetGlyph(c).Advance * k + spacing;
            _chars.Add((c, adv));
        }
        // Line breaks: (start, end) index pairs into _chars.
        var lines = LineBuffer;
        lines.Clear();
        bool wrap = WordWrap && !SingleLine && Width > 0;
        int start = 0, lastSpace = -1;
        float x = 0f;
        for (int i = 0; i < _chars.Count; i++)
        {
            var (c, adv) = _chars[i];
            if (c == '\n')
            {
                lines.Add((start, i));
                start = i + 1;
                lastSpace = -1;
                x = 0f;
                continue;
            }
            if (wrap && x + adv > Width && i > start && c != ' ')
            {
                if (lastSpace > start)
                {
                    lines.Add((start, lastSpace));
                    start = lastSpace + 1;
                }
                else
                {
                    lines.Add((start, i));
                    start = i;
                }
                lastSpace = -1;
                x = 0f;
                for (int j = start; j < i; j++) x += _chars[j].Advance;
            }
            if (c == ' ') lastSpace = i;
            x += adv;
        }
        lines.Add((start, _chars.Count));

        float lineHeight = (font.Ascent + font.Descent) * k;
        float gap = _format.LineSpacing;
        _textHeight = lines.Count * lineHeight + (lines.Count - 1) * gap;
        _textWidth = 0f;
        Span<float> widths = lines.Count <= 1024 ? stackalloc float[lines.Count] : new float[lines.Count];
        for (int l = 0; l < lines.Count; l++)
        {
            var (s, e) = lines[l];
            while (e > s && _chars[e - 1].Codepoint == ' ') e--;
            float w = 0f;
            for (int i = s; i < e; i++) w += _chars[i].Advance;
            if (e > s) w -= spacing;
            widths[l] = MathF.Max(0f, w);
            _textWidth = MathF.Max(_textWidth, widths[l]);
        }
        float atlasW = font.Atlas.Width, atlasH = font.Atlas.Height;
        float areaWidth = Width > 0 ? Width : _textWidth;
        _caretLines.Clear();
        _lineHeight = lineHeight;
        _lineGap = gap;
        for (int l = 0; l < lines.Count; l++)
        {
            _lineStarts.Add(_glyphs.Count);
            var (s, e) = lines[l];
            float penX = _format.Align switch
            {
                AlignType.Center => (areaWidth - widths[l]) / 2f,
                AlignType.Right => areaWidth - widths[l],
                _ => 0f,
            };
            _caretLines.Add((s, penX));
            float baseline = l * (lineHeight + gap) + font.Ascent * k;
            for (int i = s; i < e; i++)
            {
                var (c, adv) = _chars[i];
                var g = font.GetGlyph(c);
                if (g.Width > 0 && g.Height > 0)
                {
                    _glyphs.Add(new Glyph
                    {
                        Rect = new Rect(penX + g.OffsetX * k, baseline - g.OffsetY * k, g.Width * k, g.Height * k),
                        U0 = g.AtlasX / atlasW,
                        V0 = (g.AtlasY + g.Height) / atlasH,
                        U1 = (g.AtlasX + g.Width) / atlasW,
                        V1 = g.AtlasY / atlasH,
                    });
                }
                penX += adv;
            }
        }
        _lineCount = lines.Count;
    }

    // Caret places are worked out on demand from each line's first character and pen start, so layout pays nothing for them.
    readonly List<(int First, float PenX)> _caretLines = new();
    float _lineHeight, _lineGap;

    /// <summary>Characters laid out: the text's code points without carriage returns (line breaks count).</summary>
    public int CharCount
    {
        get { EnsureLayout(); return _chars.Count; }
    }

    /// <summary>Height of one line, pixels.</summary>
    public float LineHeight
    {
        get { EnsureLayout(); return _lineHeight; }
    }

    float OffsetY => Height <= 0 ? 0f : VerticalAlign switch
    {
        VertAlignType.Middle => (Height - _textHeight) / 2f,
        VertAlignType.Bottom => Height - _textHeight,
        _ => 0f,
    };

    /// <summary>Where a caret before character <paramref name="index"/> (0..<see cref="CharCount"/>) stands: its top, in this object's pixels.</summary>
    public Vector2 GetCaretPosition(int index)
    {
        EnsureLayout();
        index = Math.Clamp(index, 0, _chars.Count);
        int line = LineOfIndex(index);
        var (first, x) = _caretLines[line];
        for (int i = first; i < index; i++) x += _chars[i].Advance;
        return new Vector2(x, OffsetY + line * (_lineHeight + _lineGap));
    }

    /// <summary>The line character <paramref name="index"/> is on.</summary>
    public int GetLineOf(int index)
    {
        EnsureLayout();
        return LineOfIndex(Math.Clamp(index, 0, _chars.Count));
    }

    int LineOfIndex(int index)
    {
        int lo = 0, hi = _caretLines.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_caretLines[mid].First <= index) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The caret place (0..<see cref="CharCount"/>) nearest to a point in this object's pixels.</summary>
    public int GetCharIndexAt(Vector2 local)
    {
        EnsureLayout();
        int line = Math.Clamp((int)MathF.Floor((local.Y - OffsetY) / (_lineHeight + _lineGap)), 0, _caretLines.Count - 1);
        var (first, x) = _caretLines[line];
        // A line's places run up to the next line's first character; the last line's also to the end.
        int last = line + 1 < _caretLines.Count ? _caretLines[line + 1].First - 1 : _chars.Count;
        for (int i = first; i < last; i++)
        {
            float advance = _chars[i].Advance;
            if (local.X < x + advance / 2f) return i;
            x += advance;
        }
        return Math.Max(first, last);
    }

    int _lineCount;

    [ThreadStatic] static List<(int, int)>? _lineBuffer;

    static List<(int, int)> LineBuffer => _lineBuffer ??= new List<(int, int)>();

    protected override void DrawContent(UIDrawList list, in Matrix3x2 matrix, float alpha, bool grayed)
    {
        EnsureLayout();
        if (_glyphs.Count == 0 || _font is null) return;
        float offsetY = OffsetY;
        list.BeginItem(_font.Atlas, Shader, DrawBlend, grayed);
        var outlineColour = WithAlpha(_format.OutlineColor, alpha);
        var shadow = _format.ShadowOffset;
        if (shadow != Vector2.Zero) Emit(list, matrix, shadow.X, offsetY + shadow.Y, outlineColour, null);
        float o = _format.Outline;
        if (o > 0)
        {
            for (int d = 0; d < 8; d++)
            {
                float a = d * MathF.PI / 4f;
                Emit(list, matrix, MathF.Round(MathF.Cos(a) * o * 100f) / 100f, offsetY + MathF.Round(MathF.Sin(a) * o * 100f) / 100f, outlineColour, null);
            }
        }
        Emit(list, matrix, 0f, offsetY, WithAlpha(_format.Color, alpha), _format.GradientColor);
        list.EndItem();
    }

    void Emit(UIDrawList list, in Matrix3x2 m, float dx, float dy, Color32 colour, Color32[]? gradient)
    {
        Color32 tl = colour, tr = colour, br = colour, bl = colour;
        if (gradient is { Length: >= 4 })
        {
            tl = Multiply(gradient[0], colour);
            tr = Multiply(gradient[1], colour);
            br = Multiply(gradient[2], colour);
            bl = Multiply(gradient[3], colour);
        }
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            var r = g.Rect;
            float x0 = r.X + dx, y0 = r.Y + dy, x1 = r.XMax + dx, y1 = r.YMax + dy;
            list.AddQuad(Vertex(m, x0, y0, tl, g.U0, g.V0), Vertex(m, x1, y0, tr, g.U1, g.V0),
                Vertex(m, x1, y1, br, g.U1, g.V1), Vertex(m, x0, y1, bl, g.U0, g.V1));
        }
    }

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
