using System.Buffers.Binary;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// A structural check of a TrueType/OpenType file before it reaches the rasteriser: a known signature, a table
/// directory that fits, every table inside the file, and the tables glyph rasterising needs.
/// </summary>
internal static class TrueTypeCheck
{
    static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    public static bool IsPlausible(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        uint signature = BinaryPrimitives.ReadUInt32BigEndian(data);
        // 1.0 (TrueType outlines), "true" (old Apple) and "OTTO" (CFF outlines); collections are not read.
        if (signature is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12 + tables * 16 > data.Length) return false;
        Span<bool> found = stackalloc bool[Required.Length];
        bool hasOutlines = false;
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + i * 16, 16);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)data.Length) return false;
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            int index = Array.IndexOf(Required, tag);
            if (index >= 0) found[index] = true;
            if (tag is "glyf" or "CFF ") hasOutlines = true;
            if (tag == "glyf" && !HasTable(data, tables, "loca")) return false;
        }
        foreach (bool f in found) if (!f) return false;
        return hasOutlines;
    }

    static bool HasTable(ReadOnlySpan<byte> data, int tables, string tag)
    {
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(data.Slice(12 + i * 16, 4)) == tag) return true;
        return false;
    }
}
