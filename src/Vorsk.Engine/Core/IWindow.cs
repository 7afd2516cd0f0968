namespace Vorsk.Engine.Core;

/// <summary>The surface the engine presents to, and the source of window events.</summary>
public interface IWindow : IDisposable
{
    int Width { get; }
    int Height { get; }
    string Title { get; set; }
    bool IsFocused { get; }
    bool IsMinimized { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True for windows that show nothing (tests, tools, servers).</summary>
    bool IsHeadless { get; }

    /// <summary>Reads pending window and input events.</summary>
    void PollEvents();

    /// <summary>Starts a frame's drawing.</summary>
    void BeginFrame();

    /// <summary>Shows the finished frame.</summary>
    void Present();
}
