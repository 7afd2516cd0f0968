using Vorsk.Engine.Core;
using Raylib_cs;

namespace Vorsk.Engine.Desktop;

/// <summary>
/// The desktop window, through raylib (one per process). Raylib reads window and input events when a frame is
/// presented, so <see cref="PollEvents"/> has nothing left to do; focus, minimising and the close button are
/// reported from that read and the engine turns them into application focus, pause and quit.
/// </summary>
public sealed class RaylibWindow : IWindow
{
    static RaylibWindow? _open;
    string _title;
    bool _inFrame;

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> when no display can be opened.</summary>
    public RaylibWindow(int width, int height, string title = "Vorsk", bool resizable = true, bool hidden = false)
    {
        if (_open is not null) throw new InvalidOperationException("A window is already open; raylib supports one per process.");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display (DISPLAY is not set): open a desktop display or run under xvfb-run, or use --headless.");
        _title = title;
        NativeHeap.KeepFreedMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.AlwaysRunWindow;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        var probe = X11Display.WaitUntilReachable(TimeSpan.FromSeconds(3), out bool unreachable);
        // raylib goes on without a context when its window system does not start, and the first GL call crashes.
        if (unreachable)
            throw new InvalidOperationException($"The display {Environment.GetEnvironmentVariable("DISPLAY")} (DISPLAY) does not answer: start its X server, "
                                                + "run under xvfb-run, or use --headless.");
        try
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            X11Display.Close(probe);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL 3.3).");
        // Escape belongs to the game (a back key), not to raylib's built-in close.
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = this;
        Clipboard.Current = new RaylibClipboard();
        ContextGeneration++;
        Resizable = resizable;
    }

    /// <summary>True while a raylib window exists; GPU resources may only be released then.</summary>
    public static bool IsOpen => _open is not null;

    /// <summary>
    /// Counts the OpenGL contexts opened in this process. GPU copies remember the context they were made in; a copy
    /// from an earlier window is stale (its context is gone) and is made again rather than used or released.
    /// </summary>
    public static int ContextGeneration { get; private set; }

    /// <summary>True when a GPU copy made in context <paramref name="generation"/> can be used or released now.</summary>
    internal static bool IsCurrentContext(int generation) => IsOpen && generation == ContextGeneration;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public string Title
    {
        get => _title;
        set
        {
            _title = value;
            Raylib.SetWindowTitle(value);
        }
    }

    public bool Resizable { get; }

    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib.IsWindowMinimized();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool IsHeadless => false;

    public void SetSize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void PollEvents() { }

    public void BeginFrame()
    {
        if (_inFrame) return;
        Raylib.BeginDrawing();
        _inFrame = true;
    }

    public void Present()
    {
        if (!_inFrame) BeginFrame();
        Raylib.EndDrawing();
        _inFrame = false;
    }

    public void Dispose()
    {
        if (!ReferenceEquals(_open, this)) return;
        if (Clipboard.Current is RaylibClipboard) Clipboard.Current = null;
        Raylib.CloseWindow();
        _open = null;
    }
}
