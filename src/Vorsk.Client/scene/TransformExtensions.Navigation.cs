using System.Numerics;
using System.Runtime.CompilerServices;
using Vorsk.Engine.Core;
using Vorsk.Engine.Navigation;

namespace VorskClient;

/// <summary>
/// Script helpers on transforms that join separate parts of the navigation mesh with links. <see cref="AddOffMeshLink1"/>
/// keeps one link per object: calling it again moves that link (and the one registered directly with the navigation
/// system) instead of adding another.
/// </summary>
public static partial class TransformExtensions
{
    /// <summary>The name of the child that marks the far end of an object's link.</summary>
    public const string LinkToName = "_link_to";

    /// <summary>The area number of the links made here.</summary>
    public const int OffMeshLinkArea = 2;

    static readonly ConditionalWeakTable<Transform, StrongBox<int>> sDirectLinks = new();

    /// <summary>
    /// Links the object with the ground point (<paramref name="x"/>, object height, <paramref name="y"/>), the second
    /// argument being the world z: an off-mesh link component (added if missing) from the object to its child
    /// "_link_to" (made if missing), area 2, plus a link of width 2 registered with the navigation system; a later call
    /// replaces both. Returns the "_link_to" transform.
    /// </summary>
    public static Transform AddOffMeshLink1(this Transform t, float x, float y)
    {
        var so = t.SceneObject;
        var link = so.GetComponent<OffMeshLink>() ?? so.AddComponent<OffMeshLink>();
        Transform? linkTo = null;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.Name == LinkToName)
            {
                linkTo = t.GetChild(i);
                break;
            }
        if (linkTo is null)
        {
            linkTo = new SceneObject(LinkToName).Transform;
            linkTo.SetParent(t, worldPositionStays: false);
        }
        linkTo.Position = new Vector3(x, t.Position.Y, y);
        link.Area = OffMeshLinkArea;
        link.StartTransform = t;
        link.EndTransform = linkTo;
        link.UpdatePositions();

        var system = NavigationSystem.Current;
        if (system is not null)
        {
            var box = sDirectLinks.GetOrCreateValue(t);
            if (box.Value > 0) system.RemoveLink(box.Value);
            box.Value = system.AddLink(t.Position, linkTo.Position, link.BiDirectional, 2f, link.Area);
        }
        return linkTo;
    }

    /// <summary>
    /// A one-way link (area 2, cost modifier 1) from below the object to world point (<paramref name="x"/>, <paramref name="y"/>,
    /// <paramref name="z"/>) through the object's navigation link component (added if missing); both ends are set at the
    /// object's local height −h, h being its world height, so they lie at world height 0 for an unrotated, unscaled object.
    /// </summary>
    public static void AddOffMeshLink(this Transform t, float x, float y, float z)
    {
        var so = t.SceneObject;
        var link = so.GetComponent<NavMeshLink>() ?? so.AddComponent<NavMeshLink>();
        var p = t.InverseTransformPoint(new Vector3(x, y, z));
        float h = t.Position.Y;
        link.Area = OffMeshLinkArea;
        link.CostModifier = 1f;
        link.Bidirectional = false;
        link.StartPoint = new Vector3(0, -h, 0);
        link.EndPoint = new Vector3(p.X, -h, p.Z);
    }

    /// <summary>Removes the object's link made by <see cref="AddOffMeshLink"/>, if any.</summary>
    public static void RemoveOffMeshLink(this Transform t)
    {
        var link = t.SceneObject.GetComponent<NavMeshLink>();
        if (link is null) return;
        // Off the mesh now, not at the end of the frame when the component goes.
        link.Enabled = false;
        EngineObject.Destroy(link);
    }
}
