using System.Text;

namespace Vorsk.Tools.Build;

/// <summary>
/// The bytes written before a bundle's data. Their content does not matter to the loader, which skips them;
/// they are generated from the bundle name so every build writes the same ones.
/// </summary>
public static class PrefixBytes
{
    public static byte[] For(string bundleName, int count)
    {
        var bytes = new byte[count];
        // FNV-1a of the name seeds a xorshift generator.
        ulong state = 0xcbf29ce484222325UL;
        foreach (byte b in Encoding.UTF8.GetBytes(bundleName)) state = (state ^ b) * 0x100000001b3UL;
        if (state == 0) state = 1;
        for (int i = 0; i < count; i++)
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            bytes[i] = (byte)(state >> 32);
        }
        return bytes;
    }
}
