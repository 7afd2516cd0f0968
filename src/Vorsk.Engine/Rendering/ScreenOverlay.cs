using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// Screen-space draw calls collected during a frame and drawn over every camera, in the order they were made.
/// Coordinates are screen pixels with the origin at the top-left and y down.
/// </summary>
public sealed class ScreenOverlay
{
    readonly List<OverlayCommand> _commands = new(64);

    public IReadOnlyList<OverlayCommand> Pending => _commands;

    public void DrawRect(Rect screen, Color color) => _commands.Add(new OverlayCommand(OverlayCommandKind.Rect, screen, color));

    /// <summary>Draws the whole texture stretched over <paramref name="screen"/>.</summary>
    public void DrawTexture(Rect screen, Texture texture) => DrawTexture(screen, texture, new Rect(0, 0, 1, 1), Color.White);

    public void DrawTexture(Rect screen, Texture texture, Rect uv, Color tint) =>
        _commands.Add(new OverlayCommand(OverlayCommandKind.Texture, screen, tint, texture, uv));

    /// <summary>Draws text with its first line's top-left at <paramref name="topLeft"/>, <paramref name="size"/> pixels high.</summary>
    public void DrawText(string text, Vector2 topLeft, float size, Color color, Font? font = null)
    {
        font ??= Font.Default;
        var extent = font.MeasureText(text, size);
        _commands.Add(new OverlayCommand(OverlayCommandKind.Text, new Rect(topLeft.X, topLeft.Y, extent.X, extent.Y), color, font.Atlas,
            new Rect(0, 0, 1, 1), text, font, size));
    }

    internal void Flush(IRenderBackend backend, int width, int height)
    {
        if (_commands.Count == 0) return;
        backend.BeginOverlay(width, height);
        for (int i = 0; i < _commands.Count; i++) backend.DrawOverlay(_commands[i]);
        backend.EndOverlay();
        _commands.Clear();
    }

    public void Clear() => _commands.Clear();
}
