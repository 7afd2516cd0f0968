using System.Numerics;

namespace Vorsk.Engine.Physics;

/// <summary>A navigation move: the raw horizontal and vertical axes (arrow keys, WASD) when they change to a new direction.</summary>
public sealed class AxisEventData
{
    /// <summary>Each component −1, 0 or 1.</summary>
    public Vector2 MoveVector { get; internal set; }
}
