using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Tools.Lightmaps;

/// <summary>
/// Bakes light maps on the CPU for the static geometry below a root: every enabled mesh renderer (inactive objects
/// included) gets a square tile
/// of <see cref="LightmapBakeSettings.TexelsPerObject"/> texels, addressed through its second UV set (made by
/// <see cref="LightmapUv"/> when the mesh has none). A texel's light is the constant ambient plus each enabled
/// directional and point light below the root (spot lights are not baked) (Lambert, point lights with the shaders' falloff), where a shadow ray
/// from the texel to the light hits none of the static triangles. Texel rows bake in parallel; the result does not
/// depend on the thread count. Empty texels next to lit ones take their neighbours' light so filtering at chart
/// edges does not darken them.
/// </summary>
public static class LightmapBaker
{
    public static LightmapBakeResult Bake(SceneObject root, LightmapBakeSettings? settings = null)
    {
        settings ??= new LightmapBakeSettings();
        int tile = Math.Max(2, settings.TexelsPerObject);
        var renderers = new List<MeshRenderer>();
        // Inactive objects are baked too: maps keep their delayed objects inactive until they are shown.
        root.GetComponentsInChildren(renderers, includeInactive: true);
        var statics = new List<(MeshRenderer Renderer, Mesh Mesh)>();
        var generated = new List<Mesh>();
        foreach (var r in renderers)
        {
            if (!r.Enabled || r.GetMesh() is not { VertexCount: > 0 } mesh || !LightmapUv.Ensure(mesh, 1.5f / tile, out bool made)) continue;
            statics.Add((r, mesh));
            if (made) generated.Add(mesh);
        }
        var lights = new List<Light>();
        root.GetComponentsInChildren(lights, includeInactive: true);
        lights.RemoveAll(l => !l.Enabled || !l.SceneObject.ActiveSelf || l.Type == LightType.Spot);

        // Everything the workers read is copied out of the scene first.
        var objects = new BakeObject[statics.Count];
        var world = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < statics.Count; i++)
        {
            var (renderer, mesh) = statics[i];
            var matrix = renderer.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(matrix, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var positions = mesh.Vertices.Select(v => Vector3.Transform(v, matrix)).ToArray();
            var normals = mesh.Normals.Length == mesh.VertexCount
                ? mesh.Normals.Select(n => SafeNormal(Vector3.TransformNormal(n, normalMatrix))).ToArray()
                : new Vector3[mesh.VertexCount];
            var indices = mesh.Triangles;
            for (int t = 0; t + 2 < indices.Length; t += 3) world.Add((positions[indices[t]], positions[indices[t + 1]], positions[indices[t + 2]]));
            objects[i] = new BakeObject(positions, normals, mesh.Uv2, indices);
        }
        var bvh = new TriangleBvh(world);
        var bakeLights = lights.Select(l => new BakeLight(l.Type, l.Transform.Position, SafeNormal(-l.Transform.Forward),
            Rgb(l.Color * l.Intensity), l.Range)).ToArray();

        var result = new LightmapBakeResult();
        result.GeneratedMeshes.AddRange(generated);
        int perRow = Math.Max(1, settings.MaxAtlasSize / tile);
        int perAtlas = perRow * perRow;
        int atlasCount = (objects.Length + perAtlas - 1) / perAtlas;
        var atlases = new List<(int Size, int Columns, Color[] Pixels, bool[] Covered)>();
        for (int a = 0; a < atlasCount; a++)
        {
            int count = Math.Min(perAtlas, objects.Length - a * perAtlas);
            int columns = (int)MathF.Ceiling(MathF.Sqrt(count));
            int size = columns * tile;
            atlases.Add((size, columns, new Color[size * size], new bool[size * size]));
        }

        var ambient = Rgb(settings.Ambient);
        var options = new ParallelOptions { MaxDegreeOfParallelism = settings.MaxDegreeOfParallelism == 0 ? -1 : settings.MaxDegreeOfParallelism };
        int rows = objects.Length * tile;
        void BakeRow(int row)
        {
            int o = row / tile, y = row % tile;
            int atlas = o / perAtlas, slot = o % perAtlas;
            var (size, columns, pixels, covered) = atlases[atlas];
            int x0 = (slot % columns) * tile, y0 = (slot / columns) * tile;
            BakeTexelRow(objects[o], tile, y, bvh, bakeLights, ambient, settings.ShadowBias, pixels, covered, (y0 + y) * size + x0);
        }
        if (options.MaxDegreeOfParallelism == 1)
            for (int row = 0; row < rows; row++) BakeRow(row);
        else
            Parallel.For(0, rows, options, BakeRow);

        for (int a = 0; a < atlases.Count; a++)
        {
            var (size, columns, pixels, covered) = atlases[a];
            result.TexelsBaked += covered.Count(c => c);
            Dilate(pixels, covered, size, 2, options);
            var texture = new Texture2D(size, size) { Name = $"lightmap_{a}", WrapMode = TextureWrapMode.Clamp };
            texture.SetPixels(pixels);
            texture.Apply();
            result.Lightmaps.Add(texture);
        }
        for (int o = 0; o < objects.Length; o++)
        {
            int atlas = o / perAtlas, slot = o % perAtlas;
            var (size, columns, _, _) = atlases[atlas];
            float scale = tile / (float)size;
            result.Placements.Add(new LightmapPlacement(statics[o].Renderer, atlas,
                new Vector4(scale, scale, (slot % columns) * scale, (slot / columns) * scale)));
        }
        return result;
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;

    sealed record BakeObject(Vector3[] Positions, Vector3[] Normals, Vector2[] Uv2, int[] Indices);

    readonly record struct BakeLight(LightType Type, Vector3 Position, Vector3 TowardsLight, Vector3 Colour, float Range);

    /// <summary>One texel row of one object's tile: every texel centre inside a triangle of its second UV set.</summary>
    static void BakeTexelRow(BakeObject o, int tile, int y, TriangleBvh bvh, BakeLight[] lights, Vector3 ambient, float bias,
        Color[] pixels, bool[] covered, int rowStart)
    {
        float v = (y + 0.5f) / tile;
        var idx = o.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = o.Uv2[idx[t]];
            var b = o.Uv2[idx[t + 1]];
            var c = o.Uv2[idx[t + 2]];
            if (v < MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) || v > MathF.Max(a.Y, MathF.Max(b.Y, c.Y))) continue;
            float area = Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-12f) continue;
            int xMin = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)) * tile));
            int xMax = Math.Min(tile - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)) * tile));
            for (int x = xMin; x <= xMax; x++)
            {
                int pixel = rowStart + x;
                if (covered[pixel]) continue;
                var p = new Vector2((x + 0.5f) / tile, v);
                float w0 = Cross(b - p, c - p) / area;
                float w1 = Cross(c - p, a - p) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                var position = o.Positions[idx[t]] * w0 + o.Positions[idx[t + 1]] * w1 + o.Positions[idx[t + 2]] * w2;
                var normal = SafeNormal(o.Normals[idx[t]] * w0 + o.Normals[idx[t + 1]] * w1 + o.Normals[idx[t + 2]] * w2);
                if (o.Normals[idx[t]] == Vector3.Zero)
                    normal = SafeNormal(Vector3.Cross(o.Positions[idx[t + 1]] - o.Positions[idx[t]], o.Positions[idx[t + 2]] - o.Positions[idx[t]]));
                var light = Shade(position, normal, bvh, lights, ambient, bias);
                pixels[pixel] = new Color(MathF.Min(light.X, 1f), MathF.Min(light.Y, 1f), MathF.Min(light.Z, 1f), 1f);
                covered[pixel] = true;
            }
        }
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static Vector3 Shade(Vector3 position, Vector3 normal, TriangleBvh bvh, BakeLight[] lights, Vector3 ambient, float bias)
    {
        var sum = ambient;
        var origin = position + normal * bias;
        foreach (var light in lights)
        {
            if (light.Type == LightType.Directional)
            {
                float ndl = Vector3.Dot(normal, light.TowardsLight);
                if (ndl <= 0f || bvh.Occluded(origin, light.TowardsLight, float.MaxValue)) continue;
                sum += light.Colour * ndl;
            }
            else
            {
                var d = light.Position - position;
                float distance = d.Length();
                if (distance >= light.Range || distance < 1e-5f) continue;
                var direction = d / distance;
                float ndl = Vector3.Dot(normal, direction);
                if (ndl <= 0f || bvh.Occluded(origin, direction, distance)) continue;
                float falloff = 1f - distance * distance / (light.Range * light.Range);
                sum += light.Colour * ndl * falloff * falloff;
            }
        }
        return sum;
    }

    /// <summary>Empty texels next to covered ones take the average of those neighbours, <paramref name="passes"/> rings deep.</summary>
    static void Dilate(Color[] pixels, bool[] covered, int size, int passes, ParallelOptions options)
    {
        for (int pass = 0; pass < passes; pass++)
        {
            var grown = (bool[])covered.Clone();
            // A row writes only its empty texels and reads only covered ones, which this pass leaves alone.
            void Row(int y)
            {
                for (int x = 0; x < size; x++)
                {
                    int i = y * size + x;
                    if (covered[i]) continue;
                    var sum = Vector4.Zero;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= size || ny >= size || !covered[ny * size + nx]) continue;
                            sum += (Vector4)pixels[ny * size + nx];
                            count++;
                        }
                    if (count == 0) continue;
                    pixels[i] = sum / count;
                    grown[i] = true;
                }
            }
            if (options.MaxDegreeOfParallelism == 1)
                for (int y = 0; y < size; y++) Row(y);
            else
                Parallel.For(0, size, options, Row);
            Array.Copy(grown, covered, covered.Length);
        }
    }
}
