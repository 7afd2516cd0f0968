using System.Runtime.InteropServices;

namespace Vorsk.Engine.Desktop;

/// <summary>
/// Waits until the X server named by DISPLAY takes connections. An X server resets when its last client leaves and
/// refuses connections while it does (a window closed just before, under Xvfb); raylib cannot open a window again in
/// the same process after a failed try, so the display is checked first. The probe connection stays open until the
/// window has its own, so that closing it cannot trigger another reset.
/// </summary>
internal static unsafe class X11Display
{
    static delegate* unmanaged<nint, nint> _open;
    static delegate* unmanaged<nint, int> _close;
    static bool _resolved;

    /// <summary>
    /// A connection to the display (0 when X11 is not used or never answered within <paramref name="timeout"/>);
    /// <paramref name="unreachable"/> is true only when DISPLAY names a display that did not answer.
    /// </summary>
    public static nint WaitUntilReachable(TimeSpan timeout, out bool unreachable)
    {
        unreachable = false;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return 0;
        if (!_resolved) Resolve();
        if (_open == null) return 0;
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            nint display = _open(0);
            if (display != 0) return display;
            if (DateTime.UtcNow >= deadline)
            {
                unreachable = true;
                return 0;
            }
            Thread.Sleep(50);
        }
    }

    public static void Close(nint display)
    {
        if (display != 0 && _close != null) _close(display);
    }

    static void Resolve()
    {
        _resolved = true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) && NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            _open = (delegate* unmanaged<nint, nint>)open;
            _close = (delegate* unmanaged<nint, int>)close;
        }
    }
}
