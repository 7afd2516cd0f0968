namespace Vorsk.Engine.Core;

/// <summary>
/// The clipboard's text. The desktop window puts the system clipboard in place while it is open; without one (headless
/// runs, tests) the text is kept in memory for the process.
/// </summary>
public static class Clipboard
{
    sealed class MemoryClipboard : IClipboard
    {
        string _text = string.Empty;
        public string GetText() => _text;
        public void SetText(string text) => _text = text;
    }

    static readonly IClipboard Memory = new MemoryClipboard();
    static IClipboard? _current;

    /// <summary>The clipboard in use; null puts the in-memory one back.</summary>
    public static IClipboard? Current
    {
        get => _current ?? Memory;
        set => _current = value;
    }

    /// <summary>The text on the clipboard ("" for none).</summary>
    public static string Text
    {
        get => Current!.GetText() ?? string.Empty;
        set => Current!.SetText(value ?? string.Empty);
    }
}
