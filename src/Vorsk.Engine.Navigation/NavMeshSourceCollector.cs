using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Physics;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// Turns scene geometry into build sources: the meshes of mesh filters (open surfaces) and the shapes of physics
/// colliders (solid: nothing inside them is walkable), in world space, below a root or in the whole active scene.
/// Inactive objects, triggers, objects that carry an agent (agents do not carve the mesh they walk on) and objects
/// below a marker with <see cref="NavMeshSourceTag.Ignore"/> are left out. Main thread only: the result holds copies,
/// so a build may then run on another thread.
/// </summary>
public static class NavMeshSourceCollector
{
    /// <summary>
    /// Sources below <paramref name="roots"/> (every root object of the active scene when null) whose bounds meet
    /// [<paramref name="boundsMin"/>, <paramref name="boundsMax"/>]; with <paramref name="tags"/> not empty, only
    /// objects whose marker's tag is one of them.
    /// </summary>
    public static List<NavMeshBuildSource> Collect(IEnumerable<Transform>? roots, Vector3 boundsMin, Vector3 boundsMax, IReadOnlyCollection<string>? tags = null)
    {
        var result = new List<NavMeshBuildSource>();
        var walk = new List<Transform>();
        if (roots is null)
        {
            var engine = EngineLoop.Current;
            if (engine is null) return result;
            foreach (var scene in engine.LoadedScenes)
                foreach (var root in scene.GetRootObjects()) walk.Add(root.Transform);
        }
        else walk.AddRange(roots);
        foreach (var root in walk) Visit(root, null, tags, boundsMin, boundsMax, result);
        return result;
    }

    static void Visit(Transform t, NavMeshSourceTag? marker, IReadOnlyCollection<string>? tags, Vector3 min, Vector3 max, List<NavMeshBuildSource> result)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (so.GetComponent<NavMeshAgent>() is not null) return;
        if (so.GetComponent<NavMeshSourceTag>() is { } own) marker = own;
        if (marker is { Ignore: true }) return;
        bool selected = tags is null || tags.Count == 0 || (marker is not null && tags.Contains(marker.Tag));
        if (selected)
        {
            int area = marker?.Area ?? NavArea.Walkable;
            foreach (var c in so.Components)
            {
                NavMeshBuildSource? source = c switch
                {
                    MeshFilter { Mesh: { IsAlive: true } mesh } => FromMesh(mesh, t.LocalToWorldMatrix, area, solid: false),
                    Collider { IsActiveAndEnabled: true, IsTrigger: false } collider => FromCollider(collider, area),
                    _ => null,
                };
                if (source is not null && Overlaps(source, min, max)) result.Add(source);
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), marker, tags, min, max, result);
    }

    static bool Overlaps(NavMeshBuildSource s, Vector3 min, Vector3 max)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var v in s.Vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        return hi.X >= min.X && lo.X <= max.X && hi.Y >= min.Y && lo.Y <= max.Y && hi.Z >= min.Z && lo.Z <= max.Z;
    }

    static NavMeshBuildSource? FromMesh(Mesh mesh, Matrix4x4 toWorld, int area, bool solid)
    {
        var local = mesh.Vertices;
        var indices = mesh.Triangles;
        if (local.Length == 0 || indices.Length < 3) return null;
        var world = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) world[i] = Vector3.Transform(local[i], toWorld);
        return new NavMeshBuildSource(world, (int[])indices.Clone(), area, solid);
    }

    static NavMeshBuildSource? FromCollider(Collider collider, int area)
    {
        var t = collider.Transform;
        switch (collider)
        {
            case BoxCollider box:
            {
                var half = Vector3.Abs(box.Size) * 0.5f;
                var m = t.LocalToWorldMatrix;
                var v = new Vector3[8];
                for (int i = 0; i < 8; i++)
                    v[i] = Vector3.Transform(box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z), m);
                return new NavMeshBuildSource(v, BoxIndices, area, solid: true);
            }
            case MeshCollider { SharedMesh: { IsAlive: true } mesh }:
                return FromMesh(mesh, t.LocalToWorldMatrix, area, solid: true);
            case MeshCollider:
                return null;
            default:
            {
                // Spheres and capsules block their bounding box: a little more than their shape, never less.
                var b = collider.Bounds;
                return NavMeshBuildSource.Box(b.Min, b.Max, area);
            }
        }
    }

    static readonly int[] BoxIndices =
    {
        2, 6, 7, 2, 7, 3,
        0, 1, 5, 0, 5, 4,
        0, 2, 3, 0, 3, 1,
        4, 5, 7, 4, 7, 6,
        0, 4, 6, 0, 6, 2,
        1, 3, 7, 1, 7, 5,
    };
}
