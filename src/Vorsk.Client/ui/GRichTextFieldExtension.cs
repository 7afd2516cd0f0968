using System.Globalization;
using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>Script functions on rich text fields: the emoji table built from a UI package, emoji keys and line counts.</summary>
[LuaBind(BindList.Custom)]
public static class GRichTextFieldExtension
{
    /// <summary>
    /// Makes every item of the registered package <paramref name="bundleName"/> an emoji of the field, keyed by its
    /// name read as hexadecimal code points joined by "-" (see <see cref="NameToUint"/>); the first item of a key wins.
    /// Sizes are <paramref name="emojiW"/> × <paramref name="emojiH"/>, or the item's where 0. Nothing when the package
    /// is not registered; an item name that is not such a name is a script error and the field keeps its table.
    /// </summary>
    public static void SetupEmoji(this GRichTextField t, string bundleName, int emojiW = 0, int emojiH = 0)
    {
        var package = UIPackage.GetByName(bundleName);
        if (package is null) return;
        var table = new Dictionary<ulong, Emoji>();
        foreach (var item in package.Items)
        {
            if (string.IsNullOrEmpty(item.Name)) continue;
            ulong key = NameToUint(item.Name);
            if (table.ContainsKey(key)) continue;
            table.Add(key, new Emoji(item.Url, emojiW != 0 ? emojiW : item.Width, emojiH != 0 ? emojiH : item.Height));
        }
        t.Emojies = table;
    }

    /// <summary>
    /// The emoji key of an item name: the name split at "-", each part a hexadecimal number, part k of n shifted left
    /// by 16 × (n − 1 − k) bits and all added up ("1f600" is 0x1F600, "1f1e8-1f1f3" is 0x1F1E8 × 0x10000 + 0x1F1F3).
    /// </summary>
    public static ulong NameToUint(string name)
    {
        var parts = name.Split('-');
        int n = parts.Length;
        ulong key = 0;
        for (int k = 0; k < n; k++)
        {
            if (!ulong.TryParse(parts[k], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong part))
                throw new FormatException($"emoji name \"{name}\": \"{parts[k]}\" is not a hexadecimal number");
            unchecked { key += part << (16 * (n - 1 - k) % 64); }
        }
        return key;
    }

    /// <summary>Number of laid-out lines of the field's text.</summary>
    public static int GetLines(this GRichTextField t) => t.DisplayObject is RichTextField field ? field.Lines : 0;
}
