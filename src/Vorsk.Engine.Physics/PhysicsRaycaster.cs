using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Physics;

/// <summary>
/// Put on a camera's scene object: pointer events look for colliders along this camera's rays, on the layers of both
/// <see cref="EventMask"/> and the camera's culling mask, up to the far clip plane. With several cameras the one of
/// highest depth that hits something wins.
/// </summary>
public sealed class PhysicsRaycaster : Behaviour
{
    internal static readonly List<PhysicsRaycaster> ActiveRaycasters = new();

    /// <summary>Layers the pointer events see (all by default).</summary>
    public int EventMask { get; set; } = -1;

    /// <summary>The camera's culling mask and the event mask together.</summary>
    public int FinalEventMask => (GetComponent<Camera>()?.CullingMask ?? -1) & EventMask;

    /// <summary>The camera on the same scene object, whose rays the pointer events cast.</summary>
    public Camera? EventCamera => GetComponent<Camera>();

    protected override void OnEnable() => ActiveRaycasters.Add(this);

    protected override void OnDisable() => ActiveRaycasters.Remove(this);
}
