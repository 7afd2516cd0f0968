using Vorsk.Engine.Physics;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>The pointer-event ray caster of a camera, for scripts.</summary>
[LuaBind(BindList.Custom)]
public static class PhysicsRaycasterExtensions
{
    /// <summary>The layers (a layer mask) whose colliders the camera's pointer events see.</summary>
    public static void SetMask(this PhysicsRaycaster r, int mask) => r.EventMask = mask;
}
