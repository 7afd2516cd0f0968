namespace Vorsk.Engine.Rendering;

/// <summary>
/// A render backend that draws UI lists. Called during the render stage after the cameras, one list per screen-space
/// panel group or world-space panel.
/// </summary>
public interface IUIRenderBackend
{
    /// <summary>Draws every batch of <paramref name="list"/> in order.</summary>
    void DrawUI(UIDrawList list);
}
