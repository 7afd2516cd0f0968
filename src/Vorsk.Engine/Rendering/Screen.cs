using Vorsk.Engine.Core;

namespace Vorsk.Engine.Rendering;

/// <summary>Size of the surface the engine presents to (the window, or the headless window's size).</summary>
public static class Screen
{
    /// <summary>Width of the screen in pixels.</summary>
    public static int Width => EngineLoop.Current?.Window.Width ?? 540;

    /// <summary>Height of the screen in pixels.</summary>
    public static int Height => EngineLoop.Current?.Window.Height ?? 960;

    /// <summary>Dots per inch of the display; desktop windows report the usual 96.</summary>
    public static float Dpi { get; set; } = 96f;
}
