using System.Numerics;

namespace Vorsk.Engine.InputDevices;

/// <summary>
/// Lets a 2D layer drawn over the scene (the UI toolkit) claim pointer input, so 3D pointer handling can skip what
/// the UI took. The layer installs <see cref="UIHitTest"/> and reports, per finger, whether its press began on it.
/// Positions are screen pixels with the origin at the bottom-left, as <see cref="Touch"/> has them.
/// </summary>
public static class PointerFilter
{
    static readonly HashSet<int> ClaimedFingers = new();

    /// <summary>True when a point lies on something the UI layer takes touches on. Null when no UI layer is installed.</summary>
    public static Func<Vector2, bool>? UIHitTest { get; set; }

    public static bool IsOverUI(Vector2 screenPosition) => UIHitTest?.Invoke(screenPosition) ?? false;

    /// <summary>True while finger <paramref name="fingerId"/> (0 for the mouse) is held after a press that began on the UI.</summary>
    public static bool IsTouchOnUI(int fingerId) => ClaimedFingers.Contains(fingerId);

    /// <summary>True while any finger's press began on the UI.</summary>
    public static bool AnyTouchOnUI => ClaimedFingers.Count > 0;

    public static void Claim(int fingerId) => ClaimedFingers.Add(fingerId);

    public static void Release(int fingerId) => ClaimedFingers.Remove(fingerId);

    /// <summary>Forgets the hit test and every claim (the UI layer left).</summary>
    public static void Reset()
    {
        UIHitTest = null;
        ClaimedFingers.Clear();
    }
}
