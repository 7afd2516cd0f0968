namespace Vorsk.Engine.Desktop.Tests;

/// <summary>A theory that needs a display: skipped when DISPLAY is not set (run the tests under xvfb-run to include it).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (DISPLAY is not set)";
    }
}
