using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>Immediate drawing through the current engine's render pipeline.</summary>
public static class Graphics
{
    /// <summary>Image effects (<c>OnRenderImage</c> chains and blits through materials) work on every renderer Vorsk has.</summary>
    public static bool SupportsImageEffects => true;

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/> (null: the whole screen), through
    /// <paramref name="material"/>'s shader when given. Image effects call this from <c>OnRenderImage</c>.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        var pipeline = RenderPipeline.Current;
        if (pipeline is null) return;
        pipeline.Backend.Blit(source, destination, material, new Rect(0, 0, Screen.Width, Screen.Height));
    }

    public static void DrawText(string text, Vector2 topLeft, float size, Color color, Font? font = null) =>
        RenderPipeline.Current?.Overlay.DrawText(text, topLeft, size, color, font);

    public static void DrawTexture(Rect screen, Texture texture) => RenderPipeline.Current?.Overlay.DrawTexture(screen, texture);

    public static void DrawRect(Rect screen, Color color) => RenderPipeline.Current?.Overlay.DrawRect(screen, color);
}
