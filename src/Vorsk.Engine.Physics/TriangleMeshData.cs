using Vorsk.Engine.Rendering;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorsk.Engine.Physics;

/// <summary>
/// The collision copy of a mesh: its triangles' corners in tree order and a hierarchy over them, in mesh space.
/// Made once per mesh and version and shared by every collider using that mesh.
/// </summary>
internal sealed class TriangleMeshData
{
    static readonly ConditionalWeakTable<Mesh, TriangleMeshData> Cache = new();

    public readonly Vector3[] A, B, C;
    /// <summary>Triangle number in the mesh (index list position / 3) of each stored triangle.</summary>
    public readonly int[] Original;
    public readonly int[] Indices;
    public readonly Vector2[] Uv;
    public readonly Bvh Tree = new();
    public readonly Vector3 Min, Max;
    public readonly int Version;

    TriangleMeshData(Mesh mesh)
    {
        Version = mesh.Version;
        var vertices = mesh.Vertices;
        var indices = mesh.Triangles;
        Indices = indices;
        Uv = mesh.Uv.Length == vertices.Length ? mesh.Uv : [];
        int n = indices.Length / 3;
        var mins = new Vector3[n];
        var maxs = new Vector3[n];
        var ids = new int[n];
        for (int i = 0; i < n; i++)
        {
            var a = vertices[indices[3 * i]];
            var b = vertices[indices[3 * i + 1]];
            var c = vertices[indices[3 * i + 2]];
            mins[i] = Vector3.Min(a, Vector3.Min(b, c));
            maxs[i] = Vector3.Max(a, Vector3.Max(b, c));
            ids[i] = i;
        }
        Tree.Build(mins, maxs, ids);
        // Store the triangles in leaf order so a leaf's corners sit next to each other in memory.
        var order = Tree.Items;
        A = new Vector3[n]; B = new Vector3[n]; C = new Vector3[n];
        Original = new int[n];
        for (int i = 0; i < n; i++)
        {
            int tri = order[i];
            Original[i] = tri;
            A[i] = vertices[indices[3 * tri]];
            B[i] = vertices[indices[3 * tri + 1]];
            C[i] = vertices[indices[3 * tri + 2]];
            order[i] = i;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++) { min = Vector3.Min(min, mins[i]); max = Vector3.Max(max, maxs[i]); }
        Min = n > 0 ? min : Vector3.Zero;
        Max = n > 0 ? max : Vector3.Zero;
    }

    public int Count => A.Length;

    public static TriangleMeshData For(Mesh mesh)
    {
        if (Cache.TryGetValue(mesh, out var data) && data.Version == mesh.Version) return data;
        data = new TriangleMeshData(mesh);
        Cache.AddOrUpdate(mesh, data);
        return data;
    }

    /// <summary>Texture coordinate at barycentric weights on stored triangle <paramref name="stored"/>.</summary>
    public Vector2 TextureCoord(int stored, Vector3 weights)
    {
        if (Uv.Length == 0) return Vector2.Zero;
        int tri = Original[stored];
        return Uv[Indices[3 * tri]] * weights.X + Uv[Indices[3 * tri + 1]] * weights.Y + Uv[Indices[3 * tri + 2]] * weights.Z;
    }
}
