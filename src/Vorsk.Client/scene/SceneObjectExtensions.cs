using Vorsk.Engine.Core;
using System.Numerics;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>Scene object functions for scripts, called as methods of scene objects, with plain numbers.</summary>
[LuaBind(BindList.Custom)]
public static class SceneObjectExtensions
{
    /// <summary>Makes <paramref name="parent"/> the object's parent (none for nil), keeping its world position when <paramref name="posStay"/>.</summary>
    public static void SetParent(this SceneObject go, Transform? parent, bool posStay) => go.Transform.SetParent(parent, posStay);

    /// <summary>Makes <paramref name="parentObj"/>'s transform the object's parent, keeping its world position when <paramref name="posStay"/>.</summary>
    public static void SetParent(this SceneObject go, SceneObject? parentObj, bool posStay) => go.Transform.SetParent(parentObj?.Transform, posStay);

    /// <summary>Activates the object, sets its local scale to 1, its world position to 0 and its world rotation to none.</summary>
    public static void Reset(this SceneObject go)
    {
        if (!go.ActiveSelf) go.SetActive(true);
        var t = go.Transform;
        t.LocalScale = Vector3.One;
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
    }

    /// <summary>Sets the local position.</summary>
    public static void SetPosition(this SceneObject go, float x, float y, float z) => go.Transform.SetPosition(x, y, z);

    /// <summary>Sets the local scale.</summary>
    public static void SetScale(this SceneObject go, float x, float y, float z) => go.Transform.SetScale(x, y, z);

    /// <summary>Sets the local rotation from Euler angles in degrees.</summary>
    public static void SetRotation(this SceneObject go, float x, float y, float z) => go.Transform.SetRotation(x, y, z);
}
