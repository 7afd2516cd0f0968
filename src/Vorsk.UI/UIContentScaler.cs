namespace Vorsk.UI;

/// <summary>
/// Scales the UI from its design resolution to the screen. With a scale of 1 a design pixel is a screen pixel;
/// otherwise the factor is screen width ÷ design width, screen height ÷ design height, or the smaller of the two
/// (<see cref="ScreenMatchMode"/>). A design made for portrait is turned for a landscape screen and the other way
/// round (720 × 1280 is taken as 1280 × 720 on a landscape screen), so a game can turn without its UI shrinking.
/// </summary>
public static class UIContentScaler
{
    /// <summary>Design width, pixels.</summary>
    public static int DesignResolutionX { get; private set; } = 720;

    /// <summary>Design height, pixels.</summary>
    public static int DesignResolutionY { get; private set; } = 1280;

    /// <summary>Which side the scale follows.</summary>
    public static ScreenMatchMode ScreenMatchMode { get; private set; }

    /// <summary>False until a design resolution is set: a design pixel is a screen pixel.</summary>
    public static bool ScaleWithScreenSize { get; private set; }

    /// <summary>The factor in use, set by the stage from the current screen.</summary>
    public static float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Scales the UI from a design resolution to the screen.</summary>
    public static void SetContentScaleFactor(int designResolutionX, int designResolutionY, ScreenMatchMode mode = ScreenMatchMode.MatchWidthOrHeight)
    {
        DesignResolutionX = Math.Max(1, designResolutionX);
        DesignResolutionY = Math.Max(1, designResolutionY);
        ScreenMatchMode = mode;
        ScaleWithScreenSize = true;
        Stage.Current?.ApplyContentScale(force: true);
    }

    /// <summary>Back to one design pixel per screen pixel.</summary>
    public static void SetConstantPixelSize()
    {
        ScaleWithScreenSize = false;
        Stage.Current?.ApplyContentScale(force: true);
    }

    /// <summary>The factor for a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels.</summary>
    public static float ComputeScale(int screenWidth, int screenHeight)
    {
        if (!ScaleWithScreenSize || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float dx = DesignResolutionX, dy = DesignResolutionY;
        if ((screenWidth > screenHeight && dx < dy) || (screenWidth < screenHeight && dx > dy)) (dx, dy) = (dy, dx);
        float sx = screenWidth / dx, sy = screenHeight / dy;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.MatchWidth => sx,
            ScreenMatchMode.MatchHeight => sy,
            _ => MathF.Min(sx, sy),
        };
    }
}
