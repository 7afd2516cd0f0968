using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// The toolkit's font registry: engine fonts by name (package fonts also by their item URL). An empty or unknown
/// name gives the engine's default font. Cleared when the game restarts.
/// </summary>
public static class FontManager
{
    static readonly Dictionary<string, Font> Fonts = new(StringComparer.Ordinal);

    /// <summary>Registers a font under its name or an alias.</summary>
    public static void RegisterFont(Font font, string? alias = null)
    {
        Fonts[alias ?? font.Name] = font;
    }

    /// <summary>Forgets a font name.</summary>
    public static void UnregisterFont(string name) => Fonts.Remove(name);

    /// <summary>The font of a name; the default font for an empty or unknown one.</summary>
    public static Font GetFont(string? name)
    {
        if (!string.IsNullOrEmpty(name) && Fonts.TryGetValue(name, out var font) && font.IsAlive) return font;
        return Font.Default;
    }

    /// <summary>True when the name is registered.</summary>
    public static bool HasFont(string name) => Fonts.ContainsKey(name);

    /// <summary>Number of registered names.</summary>
    public static int Count => Fonts.Count;

    /// <summary>Forgets every registered font.</summary>
    public static void Clear() => Fonts.Clear();
}
