/*
 * Gives meshes without a usable second UV set one that the light-map baker can write into,
 * changing the mesh in place. Ensure returns early when the mesh already qualifies or has no
 * triangles; otherwise Charts groups the triangles, Basis gives each chart two plane axes, and the
 * projected charts are packed into grid cells. Because a vertex may then need several coordinates,
 * the vertex arrays are rebuilt and each submesh is re-indexed to match. The mesh is only written
 * after all new data has been worked out from the old arrays.
 */
using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.Tools.Lightmaps;

/// <summary>
/// Makes a mesh's light-map coordinates (its second UV set) when it has none: triangles that share vertices and lie
/// in one plane form a chart projected onto that plane; any other triangle is a chart of its own (its vertices are
/// copied so charts never share a vertex). Charts go into the cells of a square grid over 0..1, each scaled to its
/// cell with a border of <c>padding</c> (in 0..1 units) so neighbouring charts do not bleed into each other.
/// </summary>
internal static class LightmapUv
{
    const float PlanarCosine = 0.985f; // about 10 degrees

    /// <summary>True when the mesh already has usable light-map coordinates or got them now (<paramref name="generated"/>).</summary>
    public static bool Ensure(Mesh mesh, float padding, out bool generated)
    {
        generated = false;
        int n = mesh.VertexCount;
        if (n == 0) return false;
        // A NaN coordinate fails these comparisons too, so such a set is replaced.
        if (mesh.Uv2.Length == n && mesh.Uv2.All(u => u.X >= 0f && u.X <= 1f && u.Y >= 0f && u.Y <= 1f)) return true;

        var vertices = mesh.Vertices;
        var submeshes = Enumerable.Range(0, mesh.SubMeshCount).Select(mesh.GetTriangles).ToArray();
        var triangles = new List<(int Submesh, int A, int B, int C)>();
        for (int s = 0; s < submeshes.Length; s++)
            for (int i = 0; i + 2 < submeshes[s].Length; i += 3) triangles.Add((s, submeshes[s][i], submeshes[s][i + 1], submeshes[s][i + 2]));
        if (triangles.Count == 0) return false;

        var charts = Charts(vertices, triangles);

        // New vertices: one per (chart, old vertex).
        var newIndex = new Dictionary<(int Chart, int Vertex), int>();
        var source = new List<int>();
        var uv2 = new List<Vector2>();
        // Five charts give a 3 by 3 grid with four cells left empty. At least one triangle exists
        // here, so there is at least one chart and grid is never zero.
        int grid = (int)MathF.Ceiling(MathF.Sqrt(charts.Count));
        float cell = 1f / grid;
        var remapped = new int[triangles.Count][];
        for (int c = 0; c < charts.Count; c++)
        {
            var chart = charts[c];
            var (t, b) = Basis(chart.Normal);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (int tri in chart.Triangles)
                foreach (int v in Corners(triangles[tri]))
                {
                    var p = new Vector2(Vector3.Dot(vertices[v], t), Vector3.Dot(vertices[v], b));
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            var size = max - min;
            // Half the cell is the floor, so many charts cannot shrink to nothing. With padding
            // 1.5 / 32, a grid of 2 leaves 0.5 - 0.09375 = 0.40625, while a grid of 6 would leave
            // 0.073 and takes 0.083 instead.
            float inner = MathF.Max(cell - 2f * padding, cell * 0.5f);
            // One scale for both axes, set by the longer side, keeps the chart's proportions; the
            // 1e-6 floor avoids dividing by zero when all corners coincide.
            float scale = inner / MathF.Max(MathF.Max(size.X, size.Y), 1e-6f);
            var origin = new Vector2((c % grid) * cell, (c / grid) * cell) + new Vector2((cell - inner) * 0.5f);
            foreach (int tri in chart.Triangles)
            {
                var corners = Corners(triangles[tri]);
                var mapped = new int[3];
                for (int k = 0; k < 3; k++)
                {
                    int v = corners[k];
                    // Corners shared inside a chart reuse one new vertex, while the same old
                    // vertex in another chart gets a second copy with its own coordinates.
                    if (!newIndex.TryGetValue((c, v), out int index))
                    {
                        index = source.Count;
                        newIndex[(c, v)] = index;
                        source.Add(v);
                        var p = new Vector2(Vector3.Dot(vertices[v], t), Vector3.Dot(vertices[v], b));
                        uv2.Add(origin + (p - min) * scale);
                    }
                    mapped[k] = index;
                }
                remapped[tri] = mapped;
            }
        }

        // source holds old vertex numbers, so these arrays are fetched before the mesh is
        // rewritten. Each is carried over only if it had one entry per old vertex. Vertices that
        // no triangle uses drop out.
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var colours = mesh.Colors32;
        mesh.Vertices = source.Select(v => vertices[v]).ToArray();
        if (normals.Length == n) mesh.Normals = source.Select(v => normals[v]).ToArray();
        if (uv.Length == n) mesh.Uv = source.Select(v => uv[v]).ToArray();
        if (colours.Length == n) mesh.Colors32 = source.Select(v => colours[v]).ToArray();
        mesh.Uv2 = uv2.ToArray();
        for (int s = 0; s < submeshes.Length; s++)
        {
            var indices = new List<int>();
            for (int tri = 0; tri < triangles.Count; tri++)
                if (triangles[tri].Submesh == s) indices.AddRange(remapped[tri]);
            mesh.SetTriangles(indices.ToArray(), s);
        }
        // Comes after SetTriangles because normals are computed from the new triangles.
        if (normals.Length != n) mesh.RecalculateNormals();
        generated = true;
        return true;
    }

    static int[] Corners((int Submesh, int A, int B, int C) t) => [t.A, t.B, t.C];

    /// <summary>
    /// Triangles holds positions in the triangle list, not vertex numbers; Normal has unit length.
    /// </summary>
    sealed record Chart(List<int> Triangles, Vector3 Normal);

    /// <summary>
    /// Joins triangles by shared vertex number with union-find, so coincident vertices with
    /// different numbers stay apart. A cube with 24 vertices gives six charts; one with 8 shared
    /// vertices is a single non-planar group and gives twelve.
    /// </summary>
    static List<Chart> Charts(Vector3[] vertices, List<(int Submesh, int A, int B, int C)> triangles)
    {
        var parent = Enumerable.Range(0, vertices.Length).ToArray();
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        void Union(int x, int y) { x = Find(x); y = Find(y); if (x != y) parent[y] = x; }
        foreach (var t in triangles) { Union(t.A, t.B); Union(t.A, t.C); }

        // Left unnormalised: the length is twice the triangle's area, so large faces weigh more in
        // the group's summed normal.
        var faceNormals = triangles.Select(t => Vector3.Cross(vertices[t.B] - vertices[t.A], vertices[t.C] - vertices[t.A])).ToArray();
        var groups = new Dictionary<int, List<int>>();
        for (int i = 0; i < triangles.Count; i++)
        {
            int root = Find(triangles[i].A);
            if (!groups.TryGetValue(root, out var list)) groups[root] = list = new List<int>();
            list.Add(i);
        }
        var charts = new List<Chart>();
        foreach (var group in groups.Values)
        {
            var sum = Vector3.Zero;
            foreach (int i in group) sum += faceNormals[i];
            var normal = sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : Vector3.UnitY;
            // Triangles without area have no direction and do not break planarity. Faces pointing
            // opposite ways do, which keeps front and back from being projected onto each other.
            bool planar = group.All(i => faceNormals[i].LengthSquared() < 1e-12f || Vector3.Dot(Vector3.Normalize(faceNormals[i]), normal) >= PlanarCosine);
            if (planar) { charts.Add(new Chart(group, normal)); continue; }
            foreach (int i in group)
                charts.Add(new Chart([i], faceNormals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(faceNormals[i]) : Vector3.UnitY));
        }
        return charts;
    }

    /// <summary>
    /// Expects a unit normal. Near-vertical normals switch the helper axis to X, since crossing Y
    /// with itself gives a zero vector that cannot be normalised.
    /// </summary>
    static (Vector3 T, Vector3 B) Basis(Vector3 n)
    {
        var up = MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var t = Vector3.Normalize(Vector3.Cross(up, n));
        return (t, Vector3.Cross(n, t));
    }
}
