using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.Physics;

/// <summary>
/// One pointer (a touch, or the mouse as touch 0) as the pointer events see it. The same object is reused for every
/// event of that pointer; handlers must copy what they want to keep.
/// </summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>Finger id of the touch; the mouse is 0.</summary>
    public int PointerId { get; }

    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Presses in a row on the same object, each within 0.3 s of game time of the previous click.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Game time of the last click.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>The object that received the press (the first object up from the hit one that handles presses or clicks).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>What the press's ray hit.</summary>
    public RaycastHit PressRaycast { get; internal set; }

    /// <summary>What the ray at the pointer's latest event hit.</summary>
    public RaycastHit CurrentRaycast { get; internal set; }

    /// <summary>True while the current press belongs to a claimer (the UI): the scene gets none of its events.</summary>
    public bool ClaimedByOther { get; internal set; }

    /// <summary>A handler may set this to tell later handlers of the same event that it was dealt with.</summary>
    public bool Used { get; set; }

    internal SceneObject? ClickTarget;
}
