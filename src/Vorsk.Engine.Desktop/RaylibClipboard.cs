using Raylib_cs;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Desktop;

/// <summary>The system clipboard through raylib, in place while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RaylibWindow.IsOpen ? Raylib.GetClipboardText_() ?? string.Empty : string.Empty;

    public void SetText(string text)
    {
        if (RaylibWindow.IsOpen) Raylib.SetClipboardText(text);
    }
}
