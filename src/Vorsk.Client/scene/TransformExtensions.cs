using Vorsk.Engine.Core;
using Vorsk.Engine.Numerics;
using Vorsk.Engine.Physics;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace VorskClient;

/// <summary>
/// Transform functions for scripts, called as methods of transforms, with plain numbers instead of vector and
/// rotation values: positions, rotations (Euler angles in degrees) and scale, world or local ("local" is relative to
/// the parent); parenting, visibility and layers; the ground height under a point; colliders, click listeners,
/// object ids, billboards and HUD scaling. Static scratch values serve every call. The animation functions are in
/// the other part of this class.
/// </summary>
public static partial class TransformExtensions
{
    /// <summary>Returned by <see cref="GetHeightByRaycast"/> when nothing is under the point.</summary>
    public const float NoHeight = -9999f;

    static Vector3 s_vec3;
    static readonly List<Renderer> s_renderers = new();

    /// <summary>Sets the world position.</summary>
    public static void SetGlobalPosition(this Transform t, float x, float y, float z) => t.Position = new Vector3(x, y, z);

    /// <summary>The world position.</summary>
    public static void GetGlobalPosition(this Transform t, out float x, out float y, out float z)
    {
        s_vec3 = t.Position;
        (x, y, z) = (s_vec3.X, s_vec3.Y, s_vec3.Z);
    }

    /// <summary>Sets the local position.</summary>
    public static void SetPosition(this Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);

    /// <summary>The local position.</summary>
    public static void GetPosition(this Transform t, out float x, out float y, out float z)
    {
        s_vec3 = t.LocalPosition;
        (x, y, z) = (s_vec3.X, s_vec3.Y, s_vec3.Z);
    }

    /// <summary>Sets the x of the local position.</summary>
    public static void SetPositionX(this Transform t, float val) { s_vec3 = t.LocalPosition; s_vec3.X = val; t.LocalPosition = s_vec3; }

    /// <summary>Sets the y of the local position.</summary>
    public static void SetPositionY(this Transform t, float val) { s_vec3 = t.LocalPosition; s_vec3.Y = val; t.LocalPosition = s_vec3; }

    /// <summary>Sets the z of the local position.</summary>
    public static void SetPositionZ(this Transform t, float val) { s_vec3 = t.LocalPosition; s_vec3.Z = val; t.LocalPosition = s_vec3; }

    /// <summary>Sets the local scale.</summary>
    public static void SetScale(this Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);

    /// <summary>The local scale.</summary>
    public static void GetScale(this Transform t, out float x, out float y, out float z)
    {
        s_vec3 = t.LocalScale;
        (x, y, z) = (s_vec3.X, s_vec3.Y, s_vec3.Z);
    }

    /// <summary>Sets the world rotation from Euler angles.</summary>
    public static void SetGlobalRotation(this Transform t, float x, float y, float z) => t.Rotation = MathUtil.FromEuler(x, y, z);

    /// <summary>The world rotation as Euler angles, each in [0, 360).</summary>
    public static void GetGlobalRotation(this Transform t, out float x, out float y, out float z)
    {
        s_vec3 = t.EulerAngles;
        (x, y, z) = (s_vec3.X, s_vec3.Y, s_vec3.Z);
    }

    /// <summary>Sets the local rotation from Euler angles.</summary>
    public static void SetRotation(this Transform t, float x, float y, float z) => t.LocalRotation = MathUtil.FromEuler(x, y, z);

    /// <summary>The local rotation as Euler angles, each in [0, 360).</summary>
    public static void GetRotation(this Transform t, out float x, out float y, out float z)
    {
        s_vec3 = t.LocalEulerAngles;
        (x, y, z) = (s_vec3.X, s_vec3.Y, s_vec3.Z);
    }

    /// <summary>
    /// Without renderers on the object and its active descendants: the local rotation from the Euler angles. With
    /// them: turns the object about the world up axis through the middle of their bounds, by 30 × the y component of
    /// the rotation the angles make (as a quaternion).
    /// </summary>
    public static void SetRotationAround(this Transform t, float x, float y, float z)
    {
        s_renderers.Clear();
        t.SceneObject.GetComponentsInChildren(s_renderers);
        if (s_renderers.Count == 0)
        {
            t.LocalRotation = MathUtil.FromEuler(x, y, z);
            return;
        }
        var sum = Vector3.Zero;
        foreach (var r in s_renderers) sum += r.Bounds.Center;
        var box = new Bounds(sum, Vector3.Zero);
        foreach (var r in s_renderers) box.Encapsulate(r.Bounds);
        s_renderers.Clear();
        var q = MathUtil.FromEuler(x, y, z);
        t.RotateAround(box.Center, Vector3.UnitY, 30f * q.Y);
    }

    /// <summary>Turns the local rotation to look along (x, y, z) with world up; a zero direction changes nothing.</summary>
    public static void SetLookDir(this Transform t, float x, float y, float z)
    {
        const float e = float.Epsilon;
        if (x > -e && x < e && y > -e && y < e && z > -e && z < e) return;
        t.LocalRotation = MathUtil.LookRotation(new Vector3(x, y, z), Vector3.UnitY);
    }

    /// <summary>Turns to look at the world point.</summary>
    public static void SetLookAt(this Transform t, float x, float y, float z) => t.LookAt(new Vector3(x, y, z));

    /// <summary>Activates or deactivates the scene object (only when its state differs).</summary>
    public static void SetVisible(this Transform t, bool visible)
    {
        if (t.SceneObject.ActiveSelf != visible) t.SceneObject.SetActive(visible);
    }

    /// <summary>
    /// Without <paramref name="name"/>: <paramref name="obj"/> becomes a child of this transform, keeping its local
    /// values; true. With it: the descendant found by that path becomes the parent; false (and nothing done) when there is none.
    /// </summary>
    public static bool AddChild(this Transform t, Transform obj, string? name = null)
    {
        var parent = name is null ? t : t.Find(name);
        if (parent is null) return false;
        obj.SetParent(parent, false);
        return true;
    }

    /// <summary>Sets the object's layer (and every descendant's with <paramref name="changeChildren"/>); returns the object's previous layer.</summary>
    public static int SetLayer(this Transform t, int layerName, bool changeChildren = false)
    {
        int old = t.SceneObject.Layer;
        if (layerName is < 0 or > 31)
        {
            Log.Warning($"TransformExtensions.SetLayer: {layerName} is not a layer (0..31).");
            return old;
        }
        t.SceneObject.Layer = layerName;
        if (changeChildren)
            for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SetLayer(layerName, true);
        return old;
    }

    /// <summary>Local position 0, local rotation none, local scale 1.</summary>
    public static void ResetPRS(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>
    /// The height of the first collider on <paramref name="layerMask"/> under (x, z): a ray from height 1000 straight
    /// down for 1500 units. −9999 when nothing is hit (also for ground above 1000). The transform is not used.
    /// </summary>
    public static float GetHeightByRaycast(this Transform t, float x, float z, int layerMask)
    {
        var ray = new Ray(new Vector3(x, 1000f, z), -Vector3.UnitY);
        return PhysicsQueries.Raycast(ray, out var hit, 1500f, layerMask) ? hit.Point.Y : NoHeight;
    }

    /// <summary>True: a sphere collider (added if missing) of radius <paramref name="r"/> standing on the object's origin, enabled. False: the sphere collider, if any, is disabled.</summary>
    public static void SetSphereCollider(this Transform t, bool enable, float r)
    {
        if (!enable)
        {
            if (t.SceneObject.GetComponent<SphereCollider>() is { } existing) existing.Enabled = false;
            return;
        }
        Sphere(t, r).Enabled = true;
    }

    static SphereCollider Sphere(Transform t, float r)
    {
        var sphere = t.SceneObject.GetComponent<SphereCollider>() ?? t.SceneObject.AddComponent<SphereCollider>();
        sphere.Center = new Vector3(0f, r, 0f);
        sphere.Radius = r;
        return sphere;
    }

    /// <summary>A sphere collider as <see cref="SetSphereCollider"/> makes it, and <paramref name="action"/> as the click callback of the object's listener (added if missing).</summary>
    public static void AddSphereClickEventListener(this Transform t, float r, ClickEventTriggerListener.EventPosDelegate? action)
    {
        Sphere(t, r);
        ClickEventTriggerListener.Get(t).onClick = action;
    }

    /// <summary>
    /// Type 1: the sphere collider of <see cref="SetSphereCollider"/>, enabled, and the capsule collider (if any)
    /// disabled. Type 2: a capsule collider (added if missing) of radius <paramref name="r"/> and height
    /// <paramref name="h"/> standing on the origin, enabled, and the sphere collider (if any) disabled. Other types: both disabled.
    /// </summary>
    public static void SetCollider(this Transform t, int type, float r, float h)
    {
        var go = t.SceneObject;
        if (type == 1)
        {
            Sphere(t, r).Enabled = true;
            if (go.GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = false;
            return;
        }
        if (type == 2)
        {
            var capsule = go.GetComponent<CapsuleCollider>() ?? go.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0f, h * 0.5f, 0f);
            capsule.Radius = r;
            capsule.Height = h;
            capsule.Enabled = true;
            if (go.GetComponent<SphereCollider>() is { } sphere) sphere.Enabled = false;
            return;
        }
        if (go.GetComponent<SphereCollider>() is { } s) s.Enabled = false;
        if (go.GetComponent<CapsuleCollider>() is { } c) c.Enabled = false;
    }

    /// <summary>The object's <see cref="ObjInfo"/> (added if missing) gets the id.</summary>
    public static void SetObjInfo(this Transform t, int id) =>
        (t.SceneObject.GetComponent<ObjInfo>() ?? t.SceneObject.AddComponent<ObjInfo>()).ObjID = id;

    /// <summary>Adds a <see cref="Billboard"/> (each call adds another).</summary>
    public static void SetBillboard(this Transform t) => t.SceneObject.AddComponent<Billboard>();

    /// <summary>The object's <see cref="HudComponent"/> (added if missing) gets the distances and scales.</summary>
    public static void SetHudComponent(this Transform t, float minDist, float maxDist, float minScale, float maxScale) =>
        (t.SceneObject.GetComponent<HudComponent>() ?? t.SceneObject.AddComponent<HudComponent>()).SetScale(minDist, maxDist, minScale, maxScale);
}
