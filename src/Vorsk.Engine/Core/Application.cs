namespace Vorsk.Engine.Core;

/// <summary>
/// Process-wide application state: frame rate, sleep time-out, pause and focus, quitting, and the three data
/// directories (application data, install data that ships with the game and is read-only, writable data).
/// </summary>
public static class Application
{
    /// <summary>Frames per second the engine paces to; 0 or less runs as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Seconds of inactivity before the screen may dim; <see cref="NeverSleep"/> keeps it on.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>True while the application is paused (sent to the background).</summary>
    public static bool IsPaused { get; private set; }
    /// <summary>True while the window has the input focus.</summary>
    public static bool IsFocused { get; private set; } = true;
    /// <summary>True once quitting has begun.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>True once <see cref="Quit"/> was called; the frame loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Exit code passed to <see cref="Quit"/>.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Folder of the game's own files (scripts and source assets in development).</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>Read-only data shipped with the game (bundles, configuration).</summary>
    public static string InstallDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "install");

    /// <summary>Data the game may write (databases, downloads, logs).</summary>
    public static string WritableDataPath { get; set; } = DefaultWritableDataPath("Vorsk");

    /// <summary>The product name from the game's settings.</summary>
    public static string ProductName { get; set; } = "Vorsk";

    /// <summary>The application version from the game's settings.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>"Desktop" on the desktop player; "Headless" when no window is shown.</summary>
    public static string Platform { get; set; } = "Desktop";

    public static event Action<bool>? PauseChanged;
    public static event Action<bool>? FocusChanged;
    public static event Action? Quitting;
    public static event Action? LowMemory;

    /// <summary>Asks the frame loop to end after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        ExitCode = exitCode;
        QuitRequested = true;
    }

    /// <summary>Per-user writable folder for a product: $XDG_DATA_HOME or the platform's local application data.</summary>
    public static string DefaultWritableDataPath(string product)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "vorsk-data");
        return Path.Combine(root, product);
    }

    /// <summary>Records the pause state; true when it changed (the event has then been raised).</summary>
    internal static bool SetPaused(bool paused)
    {
        if (IsPaused == paused) return false;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
        return true;
    }

    /// <summary>Records the focus state; true when it changed (the event has then been raised).</summary>
    internal static bool SetFocused(bool focused)
    {
        if (IsFocused == focused) return false;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
        return true;
    }

    internal static void RaiseQuitting()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Quitting?.Invoke();
    }

    /// <summary>A full, blocking, compacting garbage collection (scripts call this after unloading a scene).</summary>
    public static void CollectGarbage()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Tells listeners memory is short (the platform calls this; tests and tools may too).</summary>
    public static void RaiseLowMemory() => LowMemory?.Invoke();

    /// <summary>Back to start-up state (a new engine in the same process, tests).</summary>
    public static void Reset()
    {
        IsPaused = false;
        IsFocused = true;
        IsQuitting = false;
        QuitRequested = false;
        ExitCode = 0;
        PauseChanged = null;
        FocusChanged = null;
        Quitting = null;
        LowMemory = null;
    }
}
