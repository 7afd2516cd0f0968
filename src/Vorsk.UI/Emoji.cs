namespace Vorsk.UI;

/// <summary>What a rich text field shows for an emoji: a package item (by URL) at a size.</summary>
public sealed class Emoji
{
    /// <summary>An emoji shown as the item at <paramref name="url"/>, <paramref name="width"/> × <paramref name="height"/> pixels (0: the item's size).</summary>
    public Emoji(string url, float width = 0, float height = 0)
    {
        Url = url;
        Width = width;
        Height = height;
    }

    /// <summary>The item URL, "ui://Package/item".</summary>
    public string Url { get; }

    /// <summary>Width in pixels; 0 for the item's width.</summary>
    public float Width { get; }

    /// <summary>Height in pixels; 0 for the item's height.</summary>
    public float Height { get; }

    /// <summary>
    /// The key of an emoji made of <paramref name="codepoints"/>: each code point shifted left by 16 bits for every
    /// one after it, added up (so U+1F600 is 0x1F600 and U+1F1E8 U+1F1F3 is 0x1F1E8 × 0x10000 + 0x1F1F3).
    /// </summary>
    public static ulong KeyOf(ReadOnlySpan<int> codepoints)
    {
        ulong key = 0;
        int n = codepoints.Length;
        for (int k = 0; k < n; k++) key += (ulong)(uint)codepoints[k] << (16 * (n - 1 - k) % 64);
        return key;
    }
}
