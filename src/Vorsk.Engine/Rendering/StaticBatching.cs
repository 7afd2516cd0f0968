/*
 * Combine works in three passes: it sorts eligible submeshes into Batch objects by material, light
 * map index and layer, builds one child object with one mesh per Batch, and only then disables the
 * renderers it replaced. A Batch collects vertices already moved into the root's space, in
 * parallel lists that grow together, so one index addresses them all. A second call on the same
 * root skips the earlier sources, which are marked, and the earlier results, which carry the name
 * prefix.
 */
using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// Combines the meshes below a root into a few large ones: one per material, light map and layer (split so that no
/// combined mesh has more than <see cref="MaxVertices"/> vertices). The combined meshes are children of the root, so
/// they move with it; the original renderers are disabled and marked <see cref="Renderer.IsStaticBatched"/>. Light-map placement is baked
/// into the combined meshes' second texture coordinates.
/// </summary>
public static class StaticBatching
{
    public const int MaxVertices = 65000;
    public const string CombinedPrefix = "Combined Mesh (root: ";

    /// <summary>Combines the active, enabled mesh renderers below <paramref name="root"/>; returns the combined meshes made.</summary>
    public static int Combine(SceneObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        var toRoot = root.Transform.WorldToLocalMatrix;
        var groups = new Dictionary<(Material Material, int Lightmap, int Layer), List<Batch>>();
        var replaced = new List<Renderer>();
        foreach (var r in renderers)
        {
            if (!r.Enabled || r.IsStaticBatched || r.SceneObject.Name.StartsWith(CombinedPrefix, StringComparison.Ordinal)) continue;
            var mesh = r.GetMesh();
            if (mesh is null || mesh.VertexCount == 0 || mesh.VertexCount > MaxVertices) continue;
            // Row-vector order: mesh space to world first, then world to the root's space.
            var matrix = r.Transform.LocalToWorldMatrix * toRoot;
            bool any = false;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = r.GetSharedMaterial(s);
                var indices = mesh.GetTriangles(s);
                if (material is null || indices.Length == 0) continue;
                var key = (material, r.LightmapIndex, r.SceneObject.Layer);
                if (!groups.TryGetValue(key, out var batches)) groups[key] = batches = new List<Batch> { new() };
                // Only the last batch is open, and a mesh is never split: with 40000 vertices in
                // it, a mesh of 30000 would make 70000, so a new batch starts. The whole vertex
                // array counts again for each submesh, because Append copies all of it each time.
                if (batches[^1].VertexCount + mesh.VertexCount > MaxVertices) batches.Add(new Batch());
                batches[^1].Append(mesh, indices, matrix, r.LightmapScaleOffset);
                any = true;
            }
            if (any) replaced.Add(r);
        }

        int made = 0;
        foreach (var ((material, lightmap, layer), batches) in groups)
        {
            foreach (var batch in batches)
            {
                var obj = new SceneObject($"{CombinedPrefix}{root.Name})") { Layer = layer };
                // The vertices are already in root space, so the child must add no offset of its
                // own.
                obj.Transform.SetParent(root.Transform, false);
                obj.AddComponent<MeshFilter>().Mesh = batch.Build(obj.Name);
                var renderer = obj.AddComponent<MeshRenderer>();
                renderer.SharedMaterial = material;
                renderer.LightmapIndex = lightmap;
                made++;
            }
        }
        foreach (var r in replaced)
        {
            r.Enabled = false;
            r.IsStaticBatched = true;
        }
        return made;
    }

    sealed class Batch
    {
        readonly List<Vector3> _vertices = new();
        readonly List<Vector3> _normals = new();
        readonly List<Vector2> _uv = new();
        readonly List<Vector2> _uv2 = new();
        readonly List<Color32> _colors = new();
        readonly List<int> _indices = new();
        bool _hasColours;

        public int VertexCount => _vertices.Count;

        public void Append(Mesh mesh, int[] indices, Matrix4x4 matrix, Vector4 lightmapScaleOffset)
        {
            // Taken before any vertex is added, as the base for this mesh's indices.
            int first = _vertices.Count;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var uv = mesh.Uv;
            // Without a full second set, the first texture coordinates stand in for light-map
            // placement.
            var uv2 = mesh.Uv2.Length == v.Length ? mesh.Uv2 : uv;
            var colours = mesh.Colors32;
            _hasColours |= colours.Length == v.Length;
            // Normals need the inverse transpose to stay perpendicular to their surface under
            // uneven scaling.
            Matrix4x4.Invert(matrix, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (int i = 0; i < v.Length; i++)
            {
                _vertices.Add(Vector3.Transform(v[i], matrix));
                _normals.Add(i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY);
                _uv.Add(i < uv.Length ? uv[i] : Vector2.Zero);
                var l = i < uv2.Length ? uv2[i] : Vector2.Zero;
                // X and Y scale, Z and W offset: 0.5 with scale 0.25 and offset 0.5 becomes 0.625.
                _uv2.Add(new Vector2(l.X * lightmapScaleOffset.X + lightmapScaleOffset.Z, l.Y * lightmapScaleOffset.Y + lightmapScaleOffset.W));
                // White fills in for missing colours so the list keeps pace with the vertices.
                _colors.Add(i < colours.Length ? colours[i] : new Color32(255, 255, 255, 255));
            }
            // With 100 vertices already present, index 2 becomes 102.
            foreach (int index in indices) _indices.Add(first + index);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name)
            {
                Vertices = _vertices.ToArray(),
                Normals = _normals.ToArray(),
                Uv = _uv.ToArray(),
                Uv2 = _uv2.ToArray(),
            };
            // Colours are written only if some appended mesh had a full set; otherwise the list
            // holds mere filler.
            if (_hasColours) mesh.Colors32 = _colors.ToArray();
            mesh.SetTriangles(_indices.ToArray(), 0);
            return mesh;
        }
    }
}
