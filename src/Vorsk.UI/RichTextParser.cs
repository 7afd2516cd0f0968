/*
 * Scans markup once from left to right and yields a flat list of text, image and break segments,
 * each with its complete style. Parse collects plain characters in a buffer and asks TryEntity and
 * TryTag at each '&' and '<'; what they refuse goes into the buffer as text. An opening tag saves
 * the current style on a stack and its closing tag brings it back. The buffer has to be flushed
 * before the style changes, because a segment has only one style.
 */
using System.Globalization;
using System.Text;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// Reads the rich text markup: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;font color='#rrggbb' size='20' face='name'&gt;,
/// &lt;a href='data'&gt;, &lt;img src='ui://Pkg/item' width='w' height='h'/&gt;, &lt;br/&gt; and the entities
/// &amp;lt; &amp;gt; &amp;amp; &amp;quot; &amp;apos; &amp;nbsp;. Tag and attribute names ignore case; a closing tag
/// closes the innermost open tag of its name and the ones inside it; a tag left open runs to the end; "&lt;/img&gt;" and
/// "&lt;/br&gt;" are dropped. Anything that
/// is not well-formed markup (an unknown tag, a "&lt;" without "&gt;", a closing tag with nothing open, a bad colour
/// or size) is kept as plain text.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Defaults mean "not set": null Font or Color and Size 0 leave the choice to the text format,
    /// and Link 0 means no link. Being a struct, it is copied on assignment, which Parse relies on
    /// to save and restore styles.
    /// </summary>
    internal struct Style
    {
        public string? Font;
        public int Size;
        public Color32? Color;
        public bool Bold, Italic, Underline;
        public int Link;
    }

    internal enum SegmentKind { Text, Image, Break }

    /// <summary>
    /// For an image, Text is the source address and a Width or Height of 0 means not given; for
    /// other kinds both are 0.
    /// </summary>
    internal readonly record struct Segment(SegmentKind Kind, string Text, Style Style, float Width, float Height);

    /// <summary>
    /// Lower case, as TryTag lowers a name before looking it up. A name added here also needs a
    /// case in Parse.
    /// </summary>
    static readonly string[] Known = { "b", "i", "u", "font", "a", "img", "br" };

    /// <summary>Splits <paramref name="markup"/> into segments; link data is added to <paramref name="links"/> (a style's Link is its index + 1).</summary>
    internal static void Parse(string markup, List<Segment> segments, List<string> links)
    {
        segments.Clear();
        links.Clear();
        // Holds the style in force before each open tag, not the one the tag set.
        var stack = new List<(string Tag, Style Style)>();
        var style = new Style();
        var text = new StringBuilder();
        int i = 0;
        while (i < markup.Length)
        {
            char c = markup[i];
            // The decoded character goes straight to the text and is not scanned again, so an
            // escaped '<' can never open a tag.
            if (c == '&' && TryEntity(markup, i, out char entity, out int entityEnd))
            {
                text.Append(entity);
                i = entityEnd;
                continue;
            }
            // On a refused '<' only that one character becomes text, so a good tag later in the
            // same stretch is still found.
            if (c != '<' || !TryTag(markup, i, out var tag))
            {
                text.Append(c);
                i++;
                continue;
            }
            if (tag.Closing)
            {
                if (tag.Name is "img" or "br")
                {
                    i = tag.End;
                    continue;
                }
                // With b opened and then i, closing b finds index 0, restores the style from
                // before b and drops both entries. A later closing i then finds nothing and stays
                // as text.
                int open = stack.FindLastIndex(s => s.Tag == tag.Name);
                if (open < 0)
                {
                    text.Append(markup, i, tag.End - i);
                    i = tag.End;
                    continue;
                }
                Flush(segments, text, style);
                style = stack[open].Style;
                stack.RemoveRange(open, stack.Count - open);
                i = tag.End;
                continue;
            }
            // Changes go to a copy, so a tag that proves bad halfway leaves the current style
            // untouched.
            var next = style;
            bool ok = true;
            switch (tag.Name)
            {
                case "b": next.Bold = true; break;
                case "i": next.Italic = true; break;
                case "u": next.Underline = true; break;
                case "font":
                    if (tag.Get("color") is { } colour)
                    {
                        // One bad attribute rejects the whole tag: a bad colour beside a good size
                        // applies neither.
                        if (PackageReader.TryParseColor(colour, out var parsed)) next.Color = parsed;
                        else ok = false;
                    }
                    if (tag.Get("size") is { } size)
                    {
                        if (int.TryParse(size, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s > 0 && s <= 500) next.Size = s;
                        else ok = false;
                    }
                    if (tag.Get("face") is { } face) next.Font = face;
                    break;
                case "a":
                    // Without href the link still counts, with empty data. The count after adding
                    // is the 1-based number, so the first link is 1.
                    links.Add(tag.Get("href") ?? string.Empty);
                    next.Link = links.Count;
                    break;
                case "img":
                {
                    string? src = tag.Get("src");
                    float w = Dimension(tag.Get("width")), h = Dimension(tag.Get("height"));
                    // This break leaves only the switch, so the tag reaches the plain text branch
                    // below; the continue further down goes on with the scan.
                    if (string.IsNullOrEmpty(src) || w < 0 || h < 0) { ok = false; break; }
                    Flush(segments, text, style);
                    segments.Add(new Segment(SegmentKind.Image, src, style, w, h));
                    i = tag.End;
                    continue;
                }
                case "br":
                    Flush(segments, text, style);
                    segments.Add(new Segment(SegmentKind.Break, string.Empty, style, 0, 0));
                    i = tag.End;
                    continue;
            }
            // Good img and br tags have already continued, so they work with or without the slash.
            // A self-closed b would enclose nothing and is kept as text.
            if (!ok || tag.SelfClosing)
            {
                text.Append(markup, i, tag.End - i);
                i = tag.End;
                continue;
            }
            Flush(segments, text, style);
            stack.Add((tag.Name, style));
            style = next;
            i = tag.End;
        }
        Flush(segments, text, style);
    }

    /// <summary>A size attribute: 0 when absent, -1 when bad.</summary>
    static float Dimension(string? text)
    {
        if (text is null) return 0;
        // Accepts 0 to 4096; "abc", "-5" and infinity all give -1, which Parse treats as a bad
        // tag.
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= 0 && v <= 4096 ? v : -1;
    }

    static void Flush(List<Segment> segments, StringBuilder text, Style style)
    {
        // Keeps empty text segments out of the list when tags follow each other directly.
        if (text.Length == 0) return;
        segments.Add(new Segment(SegmentKind.Text, text.ToString(), style, 0, 0));
        text.Clear();
    }

    static bool TryEntity(string s, int at, out char value, out int end)
    {
        // Compares in place and with case. Near the end of the string fewer characters are left
        // than the name has, so the comparison simply fails.
        foreach (var (name, ch) in Entities)
            if (string.CompareOrdinal(s, at, name, 0, name.Length) == 0)
            {
                value = ch;
                end = at + name.Length;
                return true;
            }
        value = '\0';
        end = at;
        return false;
    }

    /// <summary>
    /// The no-break space differs from ' ', the only character at which the field wraps, so it
    /// holds two words together.
    /// </summary>
    static readonly (string, char)[] Entities = { ("&lt;", '<'), ("&gt;", '>'), ("&amp;", '&'), ("&quot;", '"'), ("&apos;", '\''), ("&nbsp;", '\u00a0') };

    internal sealed class Tag
    {
        public string Name = string.Empty;
        public bool Closing, SelfClosing;
        public int End;
        public readonly List<(string Key, string Value)> Attributes = new();

        /// <summary>
        /// The first of duplicate attributes wins. Keys are stored in lower case, so ask in lower
        /// case.
        /// </summary>
        public string? Get(string key)
        {
            foreach (var (k, v) in Attributes)
                if (k == key) return v;
            return null;
        }
    }

    /// <summary>Reads a well-formed tag of a known name at <paramref name="at"/>.</summary>
    static bool TryTag(string s, int at, out Tag tag)
    {
        tag = new Tag();
        int i = at + 1;
        if (i < s.Length && s[i] == '/') { tag.Closing = true; i++; }
        int nameStart = i;
        while (i < s.Length && char.IsAsciiLetter(s[i])) i++;
        if (i == nameStart) return false;
        tag.Name = s[nameStart..i].ToLowerInvariant();
        if (Array.IndexOf(Known, tag.Name) < 0) return false;
        // Each round either ends the tag or reads one key=value pair; a key without a value makes
        // the whole tag plain text.
        while (true)
        {
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            if (i >= s.Length) return false;
            if (s[i] == '>') { tag.End = i + 1; return true; }
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '>' && !tag.Closing) { tag.SelfClosing = true; tag.End = i + 2; return true; }
            // A closing tag may hold only white space after its name.
            if (tag.Closing) return false;
            int keyStart = i;
            while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] == '-' || s[i] == '_')) i++;
            if (i == keyStart) return false;
            string key = s[keyStart..i].ToLowerInvariant();
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            if (i >= s.Length || s[i] != '=') return false;
            i++;
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            if (i >= s.Length) return false;
            string value;
            if (s[i] is '\'' or '"')
            {
                char quote = s[i];
                // Searching for the matching quote lets a quoted value contain '>' or the other
                // kind of quote.
                int close = s.IndexOf(quote, i + 1);
                if (close < 0) return false;
                value = Unescape(s[(i + 1)..close]);
                i = close + 1;
            }
            else
            {
                // An unquoted value ends at white space, '>' or "/>", so slashes inside an address
                // stay part of it. Entities in it are not decoded.
                int start = i;
                while (i < s.Length && !char.IsWhiteSpace(s[i]) && s[i] != '>' && !(s[i] == '/' && i + 1 < s.Length && s[i + 1] == '>')) i++;
                value = s[start..i];
            }
            tag.Attributes.Add((key, value));
        }
    }

    /// <summary>
    /// Decodes in a single pass: an escaped ampersand followed by "lt;" gives those four
    /// characters, not '&lt;'.
    /// </summary>
    static string Unescape(string value)
    {
        if (value.IndexOf('&') < 0) return value;
        var sb = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length;)
        {
            if (value[i] == '&' && TryEntity(value, i, out char c, out int end)) { sb.Append(c); i = end; }
            else sb.Append(value[i++]);
        }
        return sb.ToString();
    }
}
