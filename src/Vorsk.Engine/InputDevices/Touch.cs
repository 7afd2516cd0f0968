using System.Numerics;

namespace Vorsk.Engine.InputDevices;

/// <summary>One finger on the screen this frame. Positions are pixels with the origin at the bottom-left.</summary>
public struct Touch
{
    public int FingerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 DeltaPosition { get; set; }
    public float DeltaTime { get; set; }
    public int TapCount { get; set; }
    public TouchPhase Phase { get; set; }
}
