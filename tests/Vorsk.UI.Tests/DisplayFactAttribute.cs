namespace Vorsk.UI.Tests;

/// <summary>A fact that needs a display: skipped when DISPLAY is not set (run the tests under xvfb-run to include it).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (DISPLAY is not set)";
    }
}
