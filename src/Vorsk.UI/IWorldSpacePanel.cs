using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>A panel drawn in the scene: it fills its own list, with the camera's view and projection, once per frame.</summary>
internal interface IWorldSpacePanel
{
    UIDrawList WorldDrawList { get; }

    /// <summary>Fills <paramref name="list"/>; false when there is nothing to draw this frame.</summary>
    bool PrepareWorldDraw(UIDrawList list);
}
