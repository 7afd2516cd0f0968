using System.Buffers.Binary;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// A structural check of a TrueType file before it reaches the rasteriser, which reads the file through raw
/// pointers without any bounds: a damaged file must be refused here, never read there.
/// </summary>
/// <remarks>
/// <para>What is checked is everything the rasteriser follows: the table directory and every table inside the
/// file; the header, glyph count, metrics and location tables and their counts against each other; every
/// glyph's outline (contours, flags and coordinates inside the glyph, composite parts naming existing glyphs,
/// no cycles and at most <see cref="MaxCompositeDepth"/> levels); the character map's encoding records and the
/// subtable the rasteriser picks; the kerning pairs and the pair-adjustment lookups of GPOS.</para>
/// <para>Offsets of 16 bits added to a checked position can still reach up to a few hundred KiB past a
/// table (the rasteriser's binary searches take counts from the file): the font is handed over in a copy
/// with <see cref="GuardBytes"/> zero bytes after it, so such a read lands on zeros, never outside memory.</para>
/// <para>Fonts with CFF outlines only, and font collections, are refused.</para>
/// </remarks>
internal static class TrueTypeCheck
{
    /// <summary>Zero bytes after the font in the rasteriser's copy.</summary>
    public const int GuardBytes = 1 << 20;

    /// <summary>How deep composite glyphs may nest (the rasteriser recurses once per level).</summary>
    public const int MaxCompositeDepth = 8;

    /// <summary>The file with the guard bytes after it, or null (and why) when it must not be rasterised.</summary>
    public static byte[]? Prepare(ReadOnlySpan<byte> data, out string? error)
    {
        error = Check(data);
        if (error != null) return null;
        var copy = new byte[data.Length + GuardBytes];
        data.CopyTo(copy);
        return copy;
    }

    /// <summary>True when the file passes the check.</summary>
    public static bool IsPlausible(ReadOnlySpan<byte> data) => Check(data) == null;

    /// <summary>Null for a font the rasteriser may read; otherwise what is wrong.</summary>
    public static string? Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "too short for a font";
        uint signature = U32(data, 0);
        if (signature is not (0x00010000u or 0x74727565u)) return signature == 0x4F54544Fu ? "CFF outlines are not supported" : "not a TrueType file";
        int tableCount = U16(data, 4);
        if (tableCount == 0 || 12 + tableCount * 16 > data.Length) return "table directory outside the file";

        Range head = default, maxp = default, hhea = default, hmtx = default, loca = default, glyf = default, cmap = default, kern = default, gpos = default;
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + i * 16;
            uint offset = U32(data, record + 8);
            uint length = U32(data, record + 12);
            if ((ulong)offset + length > (ulong)data.Length) return "a table lies outside the file";
            var range = new Range((int)offset, (int)(offset + length));
            switch (System.Text.Encoding.ASCII.GetString(data.Slice(record, 4)))
            {
                case "head": head = range; break;
                case "maxp": maxp = range; break;
                case "hhea": hhea = range; break;
                case "hmtx": hmtx = range; break;
                case "loca": loca = range; break;
                case "glyf": glyf = range; break;
                case "cmap": cmap = range; break;
                case "kern": kern = range; break;
                case "GPOS": gpos = range; break;
            }
        }
        if (Len(head) < 54 || Len(maxp) < 6 || Len(hhea) < 36 || Len(cmap) < 4) return "a required table is missing or short";
        if (Len(glyf) == 0 || Len(loca) == 0) return "no TrueType outlines";

        int glyphCount = U16(data, maxp.Start.Value + 4);
        int locFormat = S16(data, head.Start.Value + 50);
        int hMetrics = U16(data, hhea.Start.Value + 34);
        if (glyphCount == 0) return "no glyphs";
        if (locFormat is not (0 or 1)) return "bad glyph location format";
        if (hMetrics == 0 || hMetrics > glyphCount) return "bad horizontal metrics count";
        if (Len(hmtx) < 4L * hMetrics + 2L * (glyphCount - hMetrics)) return "horizontal metrics shorter than the glyph count";
        if (Len(loca) < (glyphCount + 1L) * (locFormat == 0 ? 2 : 4)) return "glyph locations shorter than the glyph count";

        var glyphs = data[glyf];
        var starts = new int[glyphCount + 1];
        for (int g = 0; g <= glyphCount; g++)
        {
            long at = locFormat == 0 ? U16(data, loca.Start.Value + g * 2) * 2L : U32(data, loca.Start.Value + g * 4);
            if (at > glyphs.Length || (g > 0 && at < starts[g - 1])) return "glyph location outside the outlines";
            starts[g] = (int)at;
        }
        var components = new List<int>[glyphCount];
        for (int g = 0; g < glyphCount; g++)
        {
            if (starts[g + 1] == starts[g]) continue;
            var error = CheckGlyph(glyphs.Slice(starts[g], starts[g + 1] - starts[g]), glyphCount, out var parts);
            if (error != null) return "glyph " + g + ": " + error;
            components[g] = parts!;
        }
        if (!CompositesAreShallow(components)) return "composite glyphs nest too deep or in a cycle";

        return CheckCmap(data[cmap]) ?? (Len(kern) > 0 ? CheckKern(data[kern]) : null) ?? (Len(gpos) > 0 ? CheckGpos(data[gpos]) : null);
    }

    static string? CheckGlyph(ReadOnlySpan<byte> g, int glyphCount, out List<int>? parts)
    {
        parts = null;
        if (g.Length < 10) return "shorter than its header";
        int contours = S16(g, 0);
        if (contours >= 0)
        {
            int at = 10;
            if (at + contours * 2 + 2 > g.Length) return "contour ends outside the glyph";
            int points = contours == 0 ? 0 : U16(g, at + (contours - 1) * 2) + 1;
            for (int c = 1; c < contours; c++)
                if (U16(g, at + c * 2) < U16(g, at + (c - 1) * 2)) return "contour ends out of order";
            at += contours * 2;
            int instructions = U16(g, at);
            at += 2 + instructions;
            long xBytes = 0, yBytes = 0;
            for (int p = 0; p < points;)
            {
                if (at >= g.Length) return "flags outside the glyph";
                int flags = g[at++];
                int repeat = 1;
                if ((flags & 8) != 0)
                {
                    if (at >= g.Length) return "flags outside the glyph";
                    repeat += g[at++];
                }
                int n = Math.Min(repeat, points - p);
                xBytes += n * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
                yBytes += n * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
                p += repeat;
            }
            if (at + xBytes + yBytes > g.Length) return "coordinates outside the glyph";
            return null;
        }
        parts = new List<int>();
        for (int at = 10; ;)
        {
            if (at + 4 > g.Length) return "composite part outside the glyph";
            int flags = U16(g, at);
            int glyph = U16(g, at + 2);
            if (glyph >= glyphCount) return "composite part names a glyph that does not exist";
            parts.Add(glyph);
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at > g.Length) return "composite part outside the glyph";
            if ((flags & 0x20) == 0) return null;
        }
    }

    /// <summary>False when following composite parts from any glyph goes deeper than allowed (a cycle does).</summary>
    static bool CompositesAreShallow(List<int>?[] components)
    {
        // Depth of each glyph's deepest chain of parts, computed once per glyph; -1 while being computed.
        var depth = new int[components.Length];
        Array.Fill(depth, int.MinValue);
        var stack = new Stack<(int Glyph, int Next)>();
        for (int root = 0; root < components.Length; root++)
        {
            if (components[root] == null || depth[root] != int.MinValue) continue;
            stack.Push((root, 0));
            depth[root] = -1;
            while (stack.Count > 0)
            {
                var (glyph, next) = stack.Pop();
                var parts = components[glyph]!;
                if (next < parts.Count)
                {
                    stack.Push((glyph, next + 1));
                    int part = parts[next];
                    if (depth[part] == -1) return false;
                    if (depth[part] == int.MinValue)
                    {
                        if (components[part] == null) depth[part] = 0;
                        else
                        {
                            if (stack.Count >= MaxCompositeDepth) return false;
                            depth[part] = -1;
                            stack.Push((part, 0));
                        }
                    }
                    continue;
                }
                int deepest = 0;
                foreach (int part in parts) deepest = Math.Max(deepest, depth[part] + 1);
                if (deepest > MaxCompositeDepth) return false;
                depth[glyph] = deepest;
            }
        }
        return true;
    }

    static string? CheckCmap(ReadOnlySpan<byte> cmap)
    {
        int tables = U16(cmap, 2);
        if (4 + tables * 8 > cmap.Length) return "character map records outside the table";
        for (int i = 0; i < tables; i++)
        {
            uint offset = U32(cmap, 4 + i * 8 + 4);
            if (offset + 4L > cmap.Length) return "character map subtable outside the table";
            var sub = cmap[(int)offset..];
            int format = U16(sub, 0);
            long need = format switch
            {
                0 => 262,
                4 => sub.Length >= 8 ? 16 + 4L * (U16(sub, 6) / 2) : long.MaxValue,
                6 => sub.Length >= 10 ? 10 + 2L * U16(sub, 8) : long.MaxValue,
                12 or 13 => sub.Length >= 16 ? 16 + 12L * U32(sub, 12) : long.MaxValue,
                _ => 0,
            };
            if (need > sub.Length) return "character map subtable format " + format + " runs past the table";
        }
        return null;
    }

    static string? CheckKern(ReadOnlySpan<byte> kern)
    {
        if (kern.Length < 4) return "kerning table too short";
        if (U16(kern, 2) == 0) return null;
        if (kern.Length < 18) return "kerning subtable too short";
        if (18 + 6L * U16(kern, 10) > kern.Length) return "kerning pairs run past the table";
        return null;
    }

    /// <summary>The pair-adjustment lookups the rasteriser reads for kerning, each structure inside the table.</summary>
    static string? CheckGpos(ReadOnlySpan<byte> gpos)
    {
        const string Bad = "GPOS pair adjustment runs past the table";
        if (gpos.Length < 10) return "GPOS too short";
        if (U16(gpos, 0) != 1 || U16(gpos, 2) != 0) return null;
        int lookupList = U16(gpos, 8);
        if (lookupList + 2 > gpos.Length) return Bad;
        int lookups = U16(gpos, lookupList);
        if (lookupList + 2 + lookups * 2 > gpos.Length) return Bad;
        for (int i = 0; i < lookups; i++)
        {
            int lookup = lookupList + U16(gpos, lookupList + 2 + i * 2);
            if (lookup + 6 > gpos.Length) return Bad;
            if (U16(gpos, lookup) != 2) continue;
            int subtables = U16(gpos, lookup + 4);
            if (lookup + 6 + subtables * 2 > gpos.Length) return Bad;
            for (int s = 0; s < subtables; s++)
            {
                int table = lookup + U16(gpos, lookup + 6 + s * 2);
                if (table + 16 > gpos.Length) return Bad;
                if (!CoverageFits(gpos, table + U16(gpos, table + 2))) return Bad;
                int format = U16(gpos, table);
                if (format == 1)
                {
                    int pairSets = U16(gpos, table + 8);
                    if (table + 10 + pairSets * 2 > gpos.Length) return Bad;
                    for (int p = 0; p < pairSets; p++)
                    {
                        int set = table + U16(gpos, table + 10 + p * 2);
                        if (set + 2 > gpos.Length || set + 2 + 4L * U16(gpos, set) > gpos.Length) return Bad;
                    }
                }
                else if (format == 2)
                {
                    if (!ClassDefFits(gpos, table + U16(gpos, table + 8)) || !ClassDefFits(gpos, table + U16(gpos, table + 10))) return Bad;
                    if (table + 16 + 2L * U16(gpos, table + 12) * U16(gpos, table + 14) > gpos.Length) return Bad;
                }
            }
        }
        return null;
    }

    static bool CoverageFits(ReadOnlySpan<byte> t, int at)
    {
        if (at + 4 > t.Length) return false;
        int format = U16(t, at);
        return format switch
        {
            1 => at + 4 + 2L * U16(t, at + 2) <= t.Length,
            2 => at + 4 + 6L * U16(t, at + 2) <= t.Length,
            _ => true,
        };
    }

    static bool ClassDefFits(ReadOnlySpan<byte> t, int at)
    {
        if (at + 4 > t.Length) return false;
        int format = U16(t, at);
        if (format == 1) return at + 6 <= t.Length && at + 6 + 2L * U16(t, at + 4) <= t.Length;
        if (format == 2) return at + 4 + 6L * U16(t, at + 2) <= t.Length;
        return true;
    }

    static int Len(Range r) => r.End.Value - r.Start.Value;

    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);

    static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);

    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
}
