namespace Vorsk.Engine.Core;

/// <summary>Where <see cref="Clipboard"/> keeps its text: the desktop's clipboard, or memory.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text ("" when it holds none).</summary>
    string GetText();

    /// <summary>Puts text on the clipboard.</summary>
    void SetText(string text);
}
