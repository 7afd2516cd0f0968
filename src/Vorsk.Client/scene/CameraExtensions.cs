using Vorsk.Engine.Physics;
using Vorsk.Engine.Rendering;
using Vorsk.UI;
using System.Numerics;

namespace VorskClient;

/// <summary>
/// Camera functions for scripts, called as methods of cameras: screen, world and UI coordinate conversions, picking
/// under a screen point, the viewport and the front door to the camera's
/// <see cref="LookAtTargetCam"/>, which every look-at function but <see cref="IsLookAtLerpEnable"/> adds on first use.
/// Screen points are pixels with the origin at the bottom left unless said otherwise. One scratch 2-vector and one
/// scratch 3-vector serve every call. The full-screen effects are in the other part of this class.
/// </summary>
public static partial class CameraExtensions
{
    static Vector2 s_vec2;
    static Vector3 s_vec3;

    /// <summary>The world point under screen point (x, y) at the distance of the camera's near clip plane.</summary>
    public static void ScreenToWorldPos(this Camera c, float x, float y, out float newX, out float newY, out float newZ)
    {
        s_vec3 = c.ScreenToWorldPoint(new Vector3(x, y, c.NearClipPlane));
        newX = s_vec3.X;
        newY = s_vec3.Y;
        newZ = s_vec3.Z;
    }

    /// <summary>The screen point in pixels (origin bottom left) of a world point; the depth is dropped.</summary>
    public static void WorldToScreenPos(this Camera c, float x, float y, float z, out float newX, out float newY)
    {
        s_vec3 = c.WorldToScreenPoint(new Vector3(x, y, z));
        newX = s_vec3.X;
        newY = s_vec3.Y;
    }

    /// <summary>
    /// A direction relative to the camera (a joystick's x to the right, z ahead) turned into a unit ground
    /// direction (x, z). A camera looking straight down has no ahead on the ground: for an input along its view the
    /// result is (0, 0) rather than not-a-number.
    /// </summary>
    public static void CameraToWorldDir2D(this Camera c, float x, float z, out float newX, out float newZ)
    {
        var t = c.Transform;
        s_vec3 = t.Right * x + t.Forward * z;
        s_vec2 = new Vector2(s_vec3.X, s_vec3.Z);
        float length = s_vec2.Length();
        if (length < 1e-6f)
        {
            newX = 0f;
            newZ = 0f;
            return;
        }
        newX = s_vec2.X / length;
        newZ = s_vec2.Y / length;
    }

    /// <summary>Casts the camera's ray through screen point (x, y) up to <paramref name="dist"/>: true and the hit point, or false and (0, 0, 0).</summary>
    public static bool RaycastFromScreenPos(this Camera c, float x, float y, float dist, int layerMask, out float hitX, out float hitY, out float hitZ)
    {
        if (PhysicsQueries.Raycast(c.ScreenPointToRay(new Vector2(x, y)), out var hit, dist, layerMask))
        {
            hitX = hit.Point.X;
            hitY = hit.Point.Y;
            hitZ = hit.Point.Z;
            return true;
        }
        hitX = hitY = hitZ = 0f;
        return false;
    }

    /// <summary>The <see cref="ObjInfo.ObjID"/> of the object the camera's ray through (x, y) hits, or 0 for a miss or an object without one.</summary>
    public static int CheckRaycastObj(this Camera c, float x, float y, float dist, int layerMask)
    {
        if (!PhysicsQueries.Raycast(c.ScreenPointToRay(new Vector2(x, y)), out var hit, dist, layerMask)) return 0;
        return hit.SceneObject?.GetComponent<ObjInfo>()?.ObjID ?? 0;
    }

    /// <summary>
    /// The screen point of a world point with y flipped to screen height − y (origin top left, y down, the UI
    /// toolkit's global coordinates), then in <paramref name="obj"/>'s local coordinates (left in global
    /// coordinates when <paramref name="obj"/> is nil).
    /// </summary>
    public static void WorldToUIPos(this Camera c, GObject? obj, float x, float y, float z, out float newX, out float newY)
    {
        s_vec3 = c.WorldToScreenPoint(new Vector3(x, y, z));
        s_vec2 = new Vector2(s_vec3.X, Screen.Height - s_vec3.Y);
        if (obj is not null) s_vec2 = obj.GlobalToLocal(s_vec2);
        newX = s_vec2.X;
        newY = s_vec2.Y;
    }

    /// <summary>The camera's normalised viewport rectangle (origin bottom left).</summary>
    public static void SetViewport(this Camera c, float x, float y, float w, float h) => c.Rect = new Rect(x, y, w, h);

    static LookAtTargetCam LookAt(Camera c) => c.SceneObject.GetComponent<LookAtTargetCam>() ?? c.SceneObject.AddComponent<LookAtTargetCam>();

    /// <summary>The look-at camera orbits <paramref name="target"/> at distance <paramref name="dist"/> with orbit angles (x pitch, y yaw, z roll).</summary>
    public static void SetLookAtTarget(this Camera c, Vorsk.Engine.Core.Transform? target, float dist, float x, float y, float z) =>
        LookAt(c).SetTarget(target, dist, new Vector3(x, y, z));

    /// <summary>Changes the orbit distance by <paramref name="dis"/>, within the limits.</summary>
    public static void ChangeLookAtDistance(this Camera c, float dis) => LookAt(c).ChangeDistance(dis);

    /// <summary>Turns the orbit by the angles (pitch within its limits, yaw wrapped to [0, 360)).</summary>
    public static void ChangeLookAtRotation(this Camera c, float x, float y, float z) => LookAt(c).ChangeRotation(new Vector3(x, y, z));

    /// <summary>The offset added to the target position.</summary>
    public static void SetLookAtOffset(this Camera c, float x, float y, float z) => LookAt(c).SetOffset(new Vector3(x, y, z));

    /// <summary>Eases the yaw behind the target after <paramref name="delayTime"/> seconds once it differs by <paramref name="triggerAngle"/>.</summary>
    public static void EnableLookAtLerp2(this Camera c, bool enable, float delayTime, float speedY, float triggerAngle, bool once) =>
        LookAt(c).EnableLerp2(enable, delayTime, speedY, triggerAngle, once);

    /// <summary>Eases the yaw to <paramref name="toAngle"/> after <paramref name="delayTime"/> seconds.</summary>
    public static void EnableLerpToAngle(this Camera c, bool enable, float delayTime, float speedY, float toAngle, bool once) =>
        LookAt(c).EnableLerpToAngle(enable, delayTime, speedY, toAngle, once);

    /// <summary>Whether the camera's look-at component eases; false when it has none (none is added).</summary>
    public static bool IsLookAtLerpEnable(this Camera c) => c.SceneObject.GetComponent<LookAtTargetCam>()?.IsLerpEnable() ?? false;

    /// <summary>Switches the pull-in at "Lens" scenery and the lift over "Height" surfaces.</summary>
    public static void EnableColliderCheck(this Camera c, bool enable) => LookAt(c).EnableColliderCheck(enable);

    /// <summary>Starts (or restarts) a shake along (x, y, z) of <paramref name="cycleNum"/> cycles of <paramref name="cycleTime"/> seconds.</summary>
    public static void StartShake(this Camera c, float x, float y, float z, int cycleNum, float cycleTime) =>
        LookAt(c).StartShake(new Vector3(x, y, z), cycleNum, cycleTime);

    /// <summary>Stops the shake.</summary>
    public static void StopShake(this Camera c) => LookAt(c).StopShake();
}
