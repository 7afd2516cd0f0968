/*
 * Turns markup text into positioned, textured quads and draws them. Layout parses the text into
 * segments, AddText and AddImage flatten these into atoms (one glyph, image or line break each),
 * and LayOut breaks the atoms into lines and places them as pieces, link rectangles and image
 * rectangles. DrawContent then only replays the pieces. The public getters call EnsureLayout
 * before they read these lists, because the lists hold the result of the last layout. Stored
 * rectangles start at the top of the text block; OffsetY, the shift for vertical alignment, is
 * added only when they are read or drawn.
 */
using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A text field whose text is markup (see <see cref="GRichTextField"/>): runs of their own colour, size, font, bold,
/// italic and underline, links, inline images by item URL and emoji from <see cref="Emojies"/>, laid out on lines that
/// break at "\n", &lt;br/&gt; and (when wrapping) at spaces. Images and emoji sit on the baseline. Bold is drawn twice a
/// pixel apart, italic slanted; outline and shadow of the format are not drawn here.
/// </summary>
public class RichTextField : TextField
{
    enum AtomKind : byte { Glyph, Image, Break }

    /// <summary>
    /// The unit of line breaking. A glyph fills in Font and Scale; an image puts its width in
    /// Advance and its height in Ascent, with Descent 0, so it stands on the baseline; a break has
    /// no metrics at all.
    /// </summary>
    struct Atom
    {
        public AtomKind Kind;
        public int Codepoint;
        public Font? Font;
        public float Scale, Advance, Ascent, Descent;
        public NTexture? Image;
        public string? Url;
        public RichTextParser.Style Style;
    }

    /// <summary>
    /// One quad to draw. V0 belongs to the top edge of Rect and V1 to the bottom one. A null
    /// Texture marks an underline. Slant is the sideways shift per pixel of height above Baseline.
    /// </summary>
    struct Piece
    {
        public Texture? Texture;
        public Rect Rect;
        public float U0, V0, U1, V1;
        public Color32 Colour;
        public float Slant, Baseline;
        public bool Tinted;
    }

    /// <summary>
    /// Segments and links outlive a layout and change only when the text is parsed again; the
    /// atoms, pieces and rectangles are rebuilt by each Layout.
    /// </summary>
    readonly List<RichTextParser.Segment> _segments = new();
    readonly List<string> _links = new();
    readonly List<Atom> _atoms = new();
    readonly List<Piece> _pieces = new();
    /// <summary>
    /// Link is the 1-based number from the style, so readers subtract 1 to index _links. A link
    /// that runs over several lines has a rectangle on each.
    /// </summary>
    readonly List<(Rect Rect, int Link)> _linkRects = new();
    readonly List<(string Url, Rect Rect)> _images = new();
    /// <summary>
    /// The fonts used by the current layout, each with the atlas height its texture coordinates
    /// were computed from.
    /// </summary>
    readonly Dictionary<Font, int> _fontAtlasHeights = new();
    readonly List<int> _codepoints = new();
    Dictionary<ulong, Emoji>? _emojies;
    /// <summary>
    /// Written at the end of LayOut and read by OffsetY, which does not lay out by itself; call
    /// EnsureLayout before using OffsetY.
    /// </summary>
    float _textHeightNow;
    string? _parsedText;
    readonly List<float> _lineWidths = new();
    readonly List<Font> _fonts = new();

    /// <summary>The emoji table: code point sequences (see <see cref="Emoji.KeyOf"/>) to the item shown for them; null for none.</summary>
    public Dictionary<ulong, Emoji>? Emojies
    {
        get => _emojies;
        set
        {
            // Emoji are matched while atoms are built, so a new table needs a new layout. Entries
            // added to the same dictionary later do not pass through this setter.
            _emojies = value;
            ApplyFormat();
        }
    }

    /// <summary>The characters shown, without tags (line breaks as "\n", images and emoji left out).</summary>
    public string PlainText
    {
        get
        {
            EnsureLayout();
            var sb = new System.Text.StringBuilder(_atoms.Count);
            // Images carry no code point and are skipped; break atoms hold '\n', so they need no
            // case of their own.
            foreach (var a in _atoms)
                if (a.Kind != AtomKind.Image) sb.Append(char.ConvertFromUtf32(a.Codepoint));
            return sb.ToString();
        }
    }

    /// <summary>Number of links in the text.</summary>
    public int LinkCount
    {
        get { EnsureLayout(); return _links.Count; }
    }

    /// <summary>The data of link <paramref name="index"/>.</summary>
    public string GetLinkData(int index)
    {
        EnsureLayout();
        // The unsigned compare covers both ends: -1 becomes 4294967295 and fails the same test as
        // an index that is too large.
        return (uint)index < (uint)_links.Count ? _links[index] : string.Empty;
    }

    /// <summary>The data of the link at a point (this object's pixels), or null.</summary>
    public string? GetLinkAt(Vector2 local)
    {
        EnsureLayout();
        // Moves the point into the coordinates of the stored rectangles. With Height 100, text 40
        // high and middle alignment, OffsetY is 30, so a point at Y 35 is tested at 5.
        local.Y -= OffsetY;
        foreach (var (rect, link) in _linkRects)
            if (rect.Contains(local)) return _links[link - 1];
        return null;
    }

    /// <summary>The bounds of the first line piece of link <paramref name="index"/> (this object's pixels); empty when there is none.</summary>
    public Rect GetLinkBounds(int index)
    {
        EnsureLayout();
        foreach (var (rect, link) in _linkRects)
            if (link == index + 1) return new Rect(rect.X, rect.Y + OffsetY, rect.Width, rect.Height);
        return default;
    }

    /// <summary>Number of laid-out images and emoji.</summary>
    public int ImageCount
    {
        get { EnsureLayout(); return _images.Count; }
    }

    /// <summary>Where image <paramref name="index"/> is drawn (this object's pixels).</summary>
    public Rect GetImageRect(int index)
    {
        EnsureLayout();
        if ((uint)index >= (uint)_images.Count) return default;
        var r = _images[index].Rect;
        return new Rect(r.X, r.Y + OffsetY, r.Width, r.Height);
    }

    /// <summary>The item URL of image <paramref name="index"/>.</summary>
    public string GetImageUrl(int index)
    {
        EnsureLayout();
        return (uint)index < (uint)_images.Count ? _images[index].Url : string.Empty;
    }

    /// <summary>
    /// Negative when the text is taller than the object: Height 20 and text 40 give -10 for middle,
    /// so the text overflows equally above and below. Without a height there is nothing to align
    /// in, hence 0.
    /// </summary>
    float OffsetY => Height <= 0 ? 0f : VerticalAlign switch
    {
        VertAlignType.Middle => (Height - _textHeightNow) / 2f,
        VertAlignType.Bottom => Height - _textHeightNow,
        _ => 0f,
    };

    /// <summary>
    /// Glyph V coordinates are fractions of the atlas height, so they point at the wrong rows once
    /// an atlas in use has changed its height.
    /// </summary>
    private protected override bool LayoutStale
    {
        get
        {
            foreach (var (font, height) in _fontAtlasHeights)
                if (font.Atlas.Height != height) return true;
            return false;
        }
    }

    private protected override void Layout(Font font)
    {
        var format = TextFormat;
        // The markup is read again only when it changed; a new format or width lays the same segments out again.
        if (!ReferenceEquals(_parsedText, Text))
        {
            RichTextParser.Parse(Text, _segments, _links);
            _parsedText = Text;
        }
        _atoms.Clear();
        _pieces.Clear();
        _linkRects.Clear();
        _images.Clear();
        // Also forgets fonts the new text no longer uses; otherwise a height change in one of them
        // would still mark this layout stale.
        _fontAtlasHeights.Clear();
        foreach (var seg in _segments)
        {
            switch (seg.Kind)
            {
                case RichTextParser.SegmentKind.Break:
                    _atoms.Add(new Atom { Kind = AtomKind.Break, Style = seg.Style, Codepoint = '\n' });
                    break;
                case RichTextParser.SegmentKind.Image:
                    AddImage(seg.Text, seg.Width, seg.Height, seg.Style);
                    break;
                default:
                    AddText(seg.Text, seg.Style, font, format);
                    break;
            }
        }
        LayOut(font, format);
    }

    static Font FontOf(RichTextParser.Style style, Font fallback) => style.Font is { } name ? NamedFont(name) : fallback;

    // Apart from FontOf, so text in the format's font makes no closure.
    static Font NamedFont(string name)
    {
        // The first package with a font item of this name wins; a name found in none of them goes
        // to the font manager as it is.
        foreach (var package in UIPackage.Packages)
            if (package.GetItem(name) is { Type: PackageItemType.Font }) return FontManager.GetFont(package.ResolveFont(name));
        return FontManager.GetFont(name);
    }

    void AddText(string text, RichTextParser.Style style, Font baseFont, TextFormat format)
    {
        var font = FontOf(style, baseFont);
        // Only registers the font; 0 is a placeholder that LayOut replaces with the real atlas
        // height once the pieces are built.
        _fontAtlasHeights.TryAdd(font, 0);
        font.RequestCharacters(text);
        // Size 0 in the style means the format's size. Size 30 with a font of PixelSize 60 gives a
        // scale of 0.5; the cast keeps the division from truncating.
        float k = (style.Size > 0 ? style.Size : format.Size) / (float)font.PixelSize;
        _codepoints.Clear();
        // Runes join surrogate pairs into one code point, the unit in which emoji sequences are
        // looked up.
        foreach (var rune in text.EnumerateRunes()) _codepoints.Add(rune.Value);
        // The span looks straight into the list's storage, so nothing may add to _codepoints until
        // the loop ends.
        var cps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_codepoints);
        for (int i = 0; i < cps.Length; i++)
        {
            if (_emojies is { Count: > 0 } table)
            {
                bool matched = false;
                // Tries the longest sequence first, up to four code points, so an emoji made of
                // several is not taken for the shorter one it starts with. After a match of 3 at
                // index 5, i becomes 7 and the loop steps to 8.
                for (int len = Math.Min(4, cps.Length - i); len >= 1 && !matched; len--)
                    if (table.TryGetValue(Emoji.KeyOf(cps.Slice(i, len)), out var emoji))
                    {
                        AddImage(emoji.Url, emoji.Width, emoji.Height, style);
                        i += len - 1;
                        matched = true;
                    }
                if (matched) continue;
            }
            int c = cps[i];
            // Dropping '\r' makes "\r\n" a single break.
            if (c == '\r') continue;
            if (c == '\n' && SingleLine) c = ' ';
            if (c == '\n')
            {
                _atoms.Add(new Atom { Kind = AtomKind.Break, Style = style, Codepoint = '\n' });
                continue;
            }
            var g = font.GetGlyph(c);
            // Bold widens the advance by the same offset at which LayOut draws the second copy, so
            // the copy does not run into the next glyph. At text size 40 that is 2 pixels; at 12
            // it is 0.6, rounded to 1.
            _atoms.Add(new Atom
            {
                Kind = AtomKind.Glyph,
                Codepoint = c,
                Font = font,
                Scale = k,
                Advance = g.Advance * k + format.LetterSpacing + (style.Bold ? MathF.Max(1f, MathF.Round(k * font.PixelSize / 20f)) : 0f),
                Ascent = font.Ascent * k,
                Descent = font.Descent * k,
                Style = style,
            });
        }
    }

    /// <summary>
    /// An address that leads to no image item still adds an atom without a texture: it takes the
    /// given size on the line and counts in ImageCount, but draws nothing. For a 64 by 32 item with
    /// only height 16 given, the width becomes 32.
    /// </summary>
    void AddImage(string url, float width, float height, RichTextParser.Style style)
    {
        NTexture? texture = null;
        if (UIPackage.GetItemByURL(url) is { Type: PackageItemType.Image } item)
        {
            if (item.Texture is null) item.Owner.LoadItem(item);
            texture = item.Texture;
            // One size given: the other keeps the item's proportions.
            if (width <= 0 && height <= 0) { width = item.Width; height = item.Height; }
            else if (width <= 0) width = item.Height > 0 ? height * item.Width / item.Height : height;
            else if (height <= 0) height = item.Width > 0 ? width * item.Height / item.Width : width;
        }
        _atoms.Add(new Atom { Kind = AtomKind.Image, Image = texture, Url = url, Advance = width, Ascent = height, Style = style });
    }

    /// <summary>
    /// Scratch list reused by the fields laid out on one thread; its contents matter only within
    /// one LayOut call. It is created on first use there because a thread-static initialiser would
    /// run for one thread only.
    /// </summary>
    [ThreadStatic] static List<(int Start, int End)>? _lineBuffer;

    /// <summary>
    /// Works in three passes: split the atoms into half-open ranges, measure each line, then place
    /// its atoms. The widths must all be known before placing, since an object without a width
    /// aligns its lines to the widest one.
    /// </summary>
    void LayOut(Font baseFont, TextFormat format)
    {
        var lines = _lineBuffer ??= new List<(int, int)>();
        lines.Clear();
        bool wrap = WordWrap && !SingleLine && Width > 0;
        int start = 0, lastBreak = -1;
        float x = 0f;
        for (int i = 0; i < _atoms.Count; i++)
        {
            var a = _atoms[i];
            if (a.Kind == AtomKind.Break)
            {
                // The break atom itself belongs to neither line, so two breaks in a row leave an
                // empty range between them.
                lines.Add((start, i));
                start = i + 1;
                lastBreak = -1;
                x = 0f;
                continue;
            }
            bool space = a.Kind == AtomKind.Glyph && a.Codepoint == ' ';
            // Requiring i > start keeps at least one atom on each wrapped line, even one wider
            // than Width. A space never wraps; it hangs past the edge.
            if (wrap && x + a.Advance > Width && i > start && !space)
            {
                // Break after the last space, or before an image, or inside a word wider than the line.
                int at = lastBreak > start ? lastBreak : i;
                lines.Add((start, at));
                // The space at the break is skipped, while an image starts the new line. With
                // advances of 10 and Width 40, "aa bb" overflows at atom 4: the line is 0 to 2,
                // the next starts at 3, and x is recounted as 10 for the first b.
                start = at < i && _atoms[at].Kind == AtomKind.Glyph && _atoms[at].Codepoint == ' ' ? at + 1 : at;
                lastBreak = -1;
                x = 0f;
                for (int j = start; j < i; j++) x += _atoms[j].Advance;
            }
            if (space) lastBreak = i;
            else if (a.Kind == AtomKind.Image) lastBreak = i;
            x += a.Advance;
        }
        // Added even when empty, so empty text still has one line and its height.
        lines.Add((start, _atoms.Count));

        float k0 = format.Size / (float)baseFont.PixelSize;
        float gap = format.LineSpacing;
        float top = 0f, maxWidth = 0f;
        float areaWidth = Width;
        var widths = _lineWidths;
        widths.Clear();
        for (int l = 0; l < lines.Count; l++)
        {
            // Trailing spaces are left out of the width so they do not shift centred or
            // right-aligned text. The placing pass below still uses the full range.
            var (s, e) = lines[l];
            while (e > s && _atoms[e - 1].Kind == AtomKind.Glyph && _atoms[e - 1].Codepoint == ' ') e--;
            float w = 0f;
            for (int i = s; i < e; i++) w += _atoms[i].Advance;
            widths.Add(w);
            maxWidth = MathF.Max(maxWidth, w);
        }
        if (areaWidth <= 0) areaWidth = maxWidth;
        for (int l = 0; l < lines.Count; l++)
        {
            var (s, e) = lines[l];
            float ascent = 0f, descent = 0f;
            for (int i = s; i < e; i++)
            {
                ascent = MathF.Max(ascent, _atoms[i].Ascent);
                descent = MathF.Max(descent, _atoms[i].Descent);
            }
            // A line without any height, such as an empty one between two breaks, takes the base
            // font's height.
            if (ascent == 0f && descent == 0f)
            {
                ascent = baseFont.Ascent * k0;
                descent = baseFont.Descent * k0;
            }
            // The tallest atom sets the baseline for the whole line: ascents of 20 and 30 under
            // top 0 put both atoms on 30.
            float baseline = top + ascent, lineHeight = ascent + descent;
            float penX = format.Align switch
            {
                AlignType.Center => (areaWidth - widths[l]) / 2f,
                AlignType.Right => areaWidth - widths[l],
                _ => 0f,
            };
            for (int i = s; i < e; i++)
            {
                var a = _atoms[i];
                var colour = a.Style.Color ?? format.Color;
                if (a.Kind == AtomKind.Image)
                {
                    var rect = new Rect(penX, baseline - a.Ascent, a.Advance, a.Ascent);
                    _images.Add((a.Url ?? string.Empty, rect));
                    if (a.Image is { } tex)
                    {
                        var uv = tex.UvRect;
                        // White leaves the image in its own colours instead of the text colour.
                        _pieces.Add(new Piece { Texture = tex.NativeTexture, Rect = rect, U0 = uv.X, V0 = uv.YMax, U1 = uv.XMax, V1 = uv.Y, Colour = new Color32(255, 255, 255, 255), Baseline = baseline });
                    }
                }
                else if (a.Font is { } font)
                {
                    var g = font.GetGlyph(a.Codepoint);
                    // A glyph with an empty box adds no piece, but penX still moves on below.
                    if (g.Width > 0 && g.Height > 0)
                    {
                        float atlasW = font.Atlas.Width, atlasH = font.Atlas.Height;
                        var piece = new Piece
                        {
                            Texture = font.Atlas,
                            Rect = new Rect(penX + g.OffsetX * a.Scale, baseline - g.OffsetY * a.Scale, g.Width * a.Scale, g.Height * a.Scale),
                            U0 = g.AtlasX / atlasW,
                            V0 = (g.AtlasY + g.Height) / atlasH,
                            U1 = (g.AtlasX + g.Width) / atlasW,
                            V1 = g.AtlasY / atlasH,
                            Colour = colour,
                            Slant = a.Style.Italic ? 0.2f : 0f,
                            Baseline = baseline,
                            Tinted = true,
                        };
                        _pieces.Add(piece);
                        if (a.Style.Bold)
                        {
                            piece.Rect = new Rect(piece.Rect.X + MathF.Max(1f, MathF.Round(a.Scale * font.PixelSize / 20f)), piece.Rect.Y, piece.Rect.Width, piece.Rect.Height);
                            _pieces.Add(piece);
                        }
                    }
                }
                if (a.Style.Underline && a.Kind == AtomKind.Glyph)
                {
                    // Each glyph adds its own stretch as wide as its advance, so the stretches
                    // join up. An ascent of 24 gives a thickness of 2.
                    float thickness = MathF.Max(1f, MathF.Round(a.Ascent / 12f));
                    _pieces.Add(new Piece { Texture = null, Rect = new Rect(penX, baseline + MathF.Max(1f, a.Descent * 0.35f), a.Advance, thickness), Colour = colour, Baseline = baseline, Tinted = true });
                }
                if (a.Style.Link > 0)
                {
                    var r = new Rect(penX, top, a.Advance, lineHeight);
                    int last = _linkRects.Count - 1;
                    // Extends the previous rectangle when the same link continues on the same
                    // line, so a word gives one rectangle and not one per letter. The half pixel
                    // allows for rounding in the summed advances.
                    if (last >= 0 && _linkRects[last].Link == a.Style.Link && MathF.Abs(_linkRects[last].Rect.XMax - penX) < 0.5f && _linkRects[last].Rect.Y == top)
                    {
                        var prev = _linkRects[last].Rect;
                        _linkRects[last] = (new Rect(prev.X, prev.Y, r.XMax - prev.X, MathF.Max(prev.Height, r.Height)), a.Style.Link);
                    }
                    else _linkRects.Add((r, a.Style.Link));
                }
                penX += a.Advance;
            }
            // Line spacing goes between lines only: three lines of 20 with a gap of 4 are 68 high.
            top += lineHeight + (l + 1 < lines.Count ? gap : 0f);
        }
        // The keys are copied first so the dictionary is not written while it is being enumerated.
        _fonts.Clear();
        _fonts.AddRange(_fontAtlasHeights.Keys);
        foreach (var font in _fonts) _fontAtlasHeights[font] = font.Atlas.Height;
        _textHeightNow = top;
        SetLaidOut(maxWidth, top, lines.Count);
    }

    protected override void DrawContent(UIDrawList list, in Matrix3x2 matrix, float alpha, bool grayed)
    {
        EnsureLayout();
        if (_pieces.Count == 0) return;
        float offsetY = OffsetY;
        bool open = false;
        Texture? current = null;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            // Neighbouring pieces with the same texture share one draw item. The open flag is
            // needed besides current, because an underline's null texture would otherwise look
            // like an item already begun.
            if (!open || !ReferenceEquals(p.Texture, current))
            {
                if (open) list.EndItem();
                list.BeginItem(p.Texture, Shader, DrawBlend, grayed);
                current = p.Texture;
                open = true;
            }
            var c = WithAlpha(p.Colour, alpha);
            var r = p.Rect;
            float y0 = r.Y + offsetY, y1 = r.YMax + offsetY;
            // Shears around the baseline, whose points stay in place. With slant 0.2, an edge 20
            // above it moves 4 to the right and one 5 below moves 1 to the left.
            float topShift = p.Slant * (p.Baseline - r.Y), bottomShift = p.Slant * (p.Baseline - r.YMax);
            if (p.Texture is null)
                list.AddQuad(Vertex(matrix, r.X, y0, c, 0, 1), Vertex(matrix, r.XMax, y0, c, 1, 1), Vertex(matrix, r.XMax, y1, c, 1, 0), Vertex(matrix, r.X, y1, c, 0, 0));
            else
                list.AddQuad(Vertex(matrix, r.X + topShift, y0, c, p.U0, p.V0), Vertex(matrix, r.XMax + topShift, y0, c, p.U1, p.V0),
                    Vertex(matrix, r.XMax + bottomShift, y1, c, p.U1, p.V1), Vertex(matrix, r.X + bottomShift, y1, c, p.U0, p.V1));
        }
        if (open) list.EndItem();
    }
}
