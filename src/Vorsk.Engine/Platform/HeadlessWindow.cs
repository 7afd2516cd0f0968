using Vorsk.Engine.Core;

namespace Vorsk.Engine.Platform;

/// <summary>A window that shows nothing. Focus, minimising and closing can be scripted by tests.</summary>
public sealed class HeadlessWindow : IWindow
{
    public HeadlessWindow(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public string Title { get; set; } = "Vorsk";
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }
    public bool CloseRequested { get; set; }
    public bool IsHeadless => true;

    public void PollEvents() { }
    public void BeginFrame() { }
    public void Present() { }
    public void Dispose() { }
}
