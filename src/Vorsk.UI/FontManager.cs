using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// The toolkit's font registry: engine fonts by name (package fonts also by their item URL). An empty or unknown
/// name gives the engine's default font. Cleared when the game restarts.
/// </summary>
public static class FontManager
{
    static readonly Dictionary<string, Font> Fonts = new(StringComparer.Ordinal);

    public static void RegisterFont(Font font, string? alias = null)
    {
        Fonts[alias ?? font.Name] = font;
    }

    public static void UnregisterFont(string name) => Fonts.Remove(name);

    public static Font GetFont(string? name)
    {
        if (!string.IsNullOrEmpty(name) && Fonts.TryGetValue(name, out var font) && font.IsAlive) return font;
        return Font.Default;
    }

    public static bool HasFont(string name) => Fonts.ContainsKey(name);

    public static int Count => Fonts.Count;

    /// <summary>Forgets every registered font.</summary>
    public static void Clear() => Fonts.Clear();
}
