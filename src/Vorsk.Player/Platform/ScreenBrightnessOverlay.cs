using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Player.Platform;

/// <summary>Dims the whole screen by the desktop activity's brightness override (0 black, 1 or negative untouched).</summary>
public sealed class ScreenBrightnessOverlay : Behaviour
{
    public DesktopActivity? Activity { get; set; }

    protected override void LateUpdate()
    {
        if (Activity is null) return;
        float brightness = Activity.ScreenBrightness;
        if (brightness < 0f || brightness >= 1f) return;
        Graphics.DrawRect(new Rect(0, 0, Screen.Width, Screen.Height), new Color(0f, 0f, 0f, 1f - brightness));
    }
}
