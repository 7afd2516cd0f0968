/*
 * Hashes a name one UTF-8 byte at a time through a 256-entry table that is built once and shared
 * by all calls.
 */
using System.Text;

namespace Vorsk.Engine.Animation.Animators;

/// <summary>CRC-32 (IEEE, reflected 0xEDB88320) of a name's UTF-8 bytes.</summary>
internal static class Crc32
{
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    public static uint Compute(string text)
    {
        Span<byte> small = stackalloc byte[256];
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        // The bound is the worst case, (length + 1) * 3, so names of up to 84 chars stay on the
        // stack.
        var bytes = max <= small.Length ? small : new byte[max];
        int n = Encoding.UTF8.GetBytes(text, bytes);
        uint crc = 0xFFFFFFFFu;
        for (int i = 0; i < n; i++) crc = Table[(crc ^ bytes[i]) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}
