namespace Vorsk.UI;

/// <summary>Toolkit-wide housekeeping.</summary>
public static class UIToolkit
{
    /// <summary>Empties the shared caches a game restart must not carry over: the font registry and the shared empty texture.</summary>
    public static void ClearCaches()
    {
        FontManager.Clear();
        NTexture.DisposeEmpty();
    }
}
