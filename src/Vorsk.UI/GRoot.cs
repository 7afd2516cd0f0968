namespace Vorsk.UI;

/// <summary>
/// The root of the screen-space UI: sized to the screen in design pixels (the screen's pixels divided by
/// <see cref="UIContentScaler.ScaleFactor"/>) and scaled by that factor, so content authored at the design resolution
/// fills the screen. Screen-space panels put their components under it by sorting order.
/// </summary>
public sealed class GRoot : GComponent
{
    /// <summary>The root of the installed stage, or null.</summary>
    public static GRoot? Instance { get; internal set; }

    internal GRoot()
    {
        Name = "GRoot";
        Opaque = false;
    }

    /// <summary>Screen pixels per design pixel.</summary>
    public float ContentScaleFactor { get; private set; } = 1f;

    /// <summary>Fits the root to a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels.</summary>
    public void ApplyContentScale(int screenWidth, int screenHeight, float scale)
    {
        if (scale <= 0) scale = 1f;
        ContentScaleFactor = scale;
        SetScale(scale, scale);
        SetSize(MathF.Ceiling(screenWidth / scale), MathF.Ceiling(screenHeight / scale));
    }
}
