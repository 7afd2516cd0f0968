/*
 * Bakes small scenes built in code and compares the resulting light with values worked out by
 * hand. Add, Sun and Yard build the scenes, LightmapBaker.Bake returns the atlases and one
 * placement per renderer, and LightAt goes from a world point through the second UV set and the
 * placement to the texel that lights it. Other tests cover thread count, atlas packing, generated
 * coordinates and applying a bake through MapInfo. The engine must exist before scene objects are
 * made, and Dispose resets the static settings so that no test sees the light maps of another.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;
using Vorsk.Tools.Lightmaps;
using VorskClient;

namespace Vorsk.Tools.Tests.Lightmaps;

public sealed class LightmapBakerTests : IDisposable
{
    /// <summary>
    /// A new headless engine for each test, since xUnit makes a new instance per test; the field
    /// initializer runs before the test body creates its first scene object.
    /// </summary>
    readonly EngineLoop _engine = StandardEngine.CreateHeadless(64, 64);
    static readonly Color Ambient = new(0.2f, 0.2f, 0.2f, 1f);

    public void Dispose()
    {
        _engine.Dispose();
        // These settings are static and outlive the engine, so without the resets the light maps a
        // test applied would still be there for the next one.
        LightmapSettings.Reset();
        RenderSettings.Reset();
        Shader.ResetGlobals();
    }

    static MeshRenderer Add(string name, Mesh mesh, Vector3 position, Transform parent, Vector3? scale = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        if (scale is { } s) obj.Transform.LocalScale = s;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Lit);
        return renderer;
    }

    static Light Sun(Transform parent, Vector3 towardsLight, float intensity = 0.8f)
    {
        var obj = new SceneObject("sun");
        obj.Transform.SetParent(parent, false);
        // The light shines along its forward axis, so it has to look away from its source: with
        // towardsLight = (0, 1, 0) it looks at the point one unit below itself and shines straight
        // down.
        obj.Transform.LookAt(obj.Transform.Position - towardsLight);
        var light = obj.AddComponent<Light>();
        light.Intensity = intensity;
        return light;
    }

    /// <summary>A ground of 10 × 10 with a 2-unit box standing on it at (−2, 0, 0), lit from straight above.</summary>
    static (SceneObject Root, MeshRenderer Ground, MeshRenderer Box) Yard()
    {
        var root = new SceneObject("yard");
        var ground = Add("ground", MeshBuilder.Plane(10, 10, 1), Vector3.Zero, root.Transform);
        var box = Add("box", MeshBuilder.Cube(2f), new Vector3(-2, 1, 0), root.Transform);
        Sun(root.Transform, Vector3.UnitY);
        return (root, ground, box);
    }

    /// <summary>The baked light at a world point on a renderer's surface: its second UV set interpolated there, then its placement.</summary>
    static Color LightAt(LightmapBakeResult result, MeshRenderer renderer, Vector3 world)
    {
        var mesh = renderer.GetMesh()!;
        var matrix = renderer.Transform.LocalToWorldMatrix;
        var v = mesh.Vertices.Select(p => Vector3.Transform(p, matrix)).ToArray();
        var tris = mesh.Triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            var (a, b, c) = (v[tris[t]], v[tris[t + 1]], v[tris[t + 2]]);
            var n = Vector3.Cross(b - a, c - a);
            float area = n.Length();
            // The length of n is twice the triangle's area, so n / area is the unit normal and the
            // dot product is the point's distance from the plane. Triangles without area are
            // skipped before they can divide by zero, and so are those whose plane lies more than
            // 0.001 away.
            if (area < 1e-9f || MathF.Abs(Vector3.Dot(world - a, n / area)) > 1e-3f) continue;
            // Barycentric weights: each is the signed area of the triangle opposite a corner over
            // the whole area. At world = a the cross product equals n, so w0 = n · n / area² = 1
            // and the other two are 0.
            float w0 = Vector3.Dot(Vector3.Cross(c - b, world - b), n) / (area * area);
            float w1 = Vector3.Dot(Vector3.Cross(a - c, world - c), n) / (area * area);
            float w2 = 1f - w0 - w1;
            // The small negative tolerance accepts a point on an edge shared by two triangles,
            // which rounding could otherwise put outside both; the first match then wins.
            if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f) continue;
            var uv = mesh.Uv2[tris[t]] * w0 + mesh.Uv2[tris[t + 1]] * w1 + mesh.Uv2[tris[t + 2]] * w2;
            var placement = result.Placements.Single(p => p.Renderer == renderer);
            var map = result.Lightmaps[placement.Index];
            var so = placement.ScaleOffset;
            // X and Y of the placement scale the UV and Z and W shift it: a scale of 0.5 with an
            // offset of 0.5 puts u = 0.4 at 0.7 of the atlas. The cast below takes the texel
            // holding that point, without filtering.
            var atlas = new Vector2(uv.X * so.X + so.Z, uv.Y * so.Y + so.W);
            return map.GetPixel((int)(atlas.X * map.Width), (int)(atlas.Y * map.Height));
        }
        throw new InvalidOperationException($"{world} is not on {renderer.Name}");
    }

    static void Near(Color expected, Color actual, float tolerance = 0.02f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");

    [Fact]
    public void Static_geometry_shadows_the_ground_and_open_ground_gets_ambient_plus_the_light()
    {
        var (root, ground, box) = Yard();
        var result = LightmapBaker.Bake(root, new LightmapBakeSettings { Ambient = Ambient, TexelsPerObject = 64 });

        Assert.Single(result.Lightmaps);
        Assert.Equal(2, result.Placements.Count);
        // Open ground facing the sun: ambient 0.2 plus intensity 0.8 gives 1.
        Near(new Color(1f, 1f, 1f), LightAt(result, ground, new Vector3(3, 0, 2)));
        // This point lies under the box, which covers x from −3 to −1 and z from −1 to 1, so no
        // sunlight reaches it and the ambient part remains.
        Near(Ambient, LightAt(result, ground, new Vector3(-2, 0, 0.3f)));
        // The box's top faces the light; its sides are edge-on to it.
        Near(new Color(1f, 1f, 1f), LightAt(result, box, new Vector3(-2, 2, 0)));
        Near(Ambient, LightAt(result, box, new Vector3(-1, 1, 0)));
    }

    [Fact]
    public void A_slanted_light_dims_by_its_angle_and_a_point_light_falls_off_to_nothing_at_its_range()
    {
        var root = new SceneObject("field");
        var ground = Add("ground", MeshBuilder.Plane(10, 10, 1), Vector3.Zero, root.Transform);
        Sun(root.Transform, Vector3.Normalize(new Vector3(1, 1, 0)), 0.5f);
        var lamp = new SceneObject("lamp");
        lamp.Transform.SetParent(root.Transform, false);
        lamp.Transform.LocalPosition = new Vector3(3, 1, 3);
        var point = lamp.AddComponent<Light>();
        point.Type = LightType.Point;
        point.Range = 3f;
        point.Color = new Color(1, 0, 0);

        var result = LightmapBaker.Bake(root, new LightmapBakeSettings { Ambient = Ambient, TexelsPerObject = 64 });

        // The sun stands 45° from the ground's normal, so its 0.5 is scaled by cos 45° = √0.5: 0.2
        // + 0.354 = 0.554.
        float slanted = 0.2f + 0.5f * MathF.Sqrt(0.5f);
        Near(new Color(slanted, slanted, slanted), LightAt(result, ground, new Vector3(-3, 0, -3)));
        var under = LightAt(result, ground, new Vector3(3, 0, 3));
        // The lamp hangs one unit above this point and is pure red, so red rises well above the
        // sunlit level while green stays at it.
        Assert.True(under.R > slanted + 0.4f && MathF.Abs(under.G - slanted) < 0.02f, $"under the lamp: {under}");
        // The distance to the lamp is √(1² + 4²) ≈ 4.12, beyond its range of 3, so the sun and
        // ambient light are all that is left.
        Near(new Color(slanted, slanted, slanted), LightAt(result, ground, new Vector3(3, 0, -1)));
    }

    [Fact]
    public void The_bake_is_the_same_on_one_thread_and_on_all()
    {
        var (root, _, _) = Yard();
        var many = LightmapBaker.Bake(root, new LightmapBakeSettings { TexelsPerObject = 32 });
        var one = LightmapBaker.Bake(root, new LightmapBakeSettings { TexelsPerObject = 32, MaxDegreeOfParallelism = 1 });
        Assert.Equal(many.Lightmaps[0].GetPixels32(), one.Lightmaps[0].GetPixels32());
        Assert.Equal(many.Placements.Select(p => p.ScaleOffset), one.Placements.Select(p => p.ScaleOffset));
        // Two empty bakes would be equal as well, so some texels must have been baked for the
        // comparison to mean anything.
        Assert.True(many.TexelsBaked > 0);
    }

    [Fact]
    public void Many_objects_fill_several_atlases_with_placements_inside_them()
    {
        var root = new SceneObject("street");
        for (int i = 0; i < 9; i++) Add("house" + i, MeshBuilder.Cube(1f), new Vector3(i * 3, 0.5f, 0), root.Transform);
        var result = LightmapBaker.Bake(root, new LightmapBakeSettings { TexelsPerObject = 16, MaxAtlasSize = 32 });

        // Squares of 16 texels fit four to an atlas of 32 × 32, so nine cubes fill two atlases and
        // put one cube in a third. That last atlas shrinks to the 16 texels it needs.
        Assert.Equal(3, result.Lightmaps.Count);
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1, 2], result.Placements.Select(p => p.Index));
        Assert.All(result.Placements, p => Assert.True(p.ScaleOffset.Z + p.ScaleOffset.X <= 1f && p.ScaleOffset.W + p.ScaleOffset.Y <= 1f));
        Assert.Equal(16, result.Lightmaps[2].Width);
    }

    [Fact]
    public void Generated_light_map_coordinates_keep_flat_faces_together_and_split_curved_surfaces()
    {
        var cube = MeshBuilder.Cube(1f);
        var sphere = MeshBuilder.Sphere(0.5f, 8, 6);
        int sphereTriangles = sphere.Triangles.Length / 3;
        var root = new SceneObject("shapes");
        var c = Add("cube", cube, Vector3.Zero, root.Transform);
        Add("sphere", sphere, new Vector3(3, 0, 0), root.Transform);
        var withOwn = MeshBuilder.Plane(2, 2, 1);
        var own = withOwn.Uv.Select(u => u * 0.5f).ToArray();
        // A mesh that brings its own second UV set must keep it; scaling by 0.5 makes it differ
        // from the first set, so a regenerated one would show.
        withOwn.Uv2 = own;
        Add("own", withOwn, new Vector3(0, 0, 3), root.Transform);

        LightmapBaker.Bake(root, new LightmapBakeSettings { TexelsPerObject = 32 });

        // Four vertices for each of six flat faces: the cube needs no splitting. The sphere, being
        // curved, ends with three vertices of its own for every triangle.
        Assert.Equal(24, cube.VertexCount);
        Assert.Equal(sphereTriangles * 3, sphere.VertexCount);
        Assert.Equal(own, withOwn.Uv2);
        foreach (var mesh in new[] { cube, sphere })
        {
            Assert.Equal(mesh.VertexCount, mesh.Uv2.Length);
            Assert.All(mesh.Uv2, u => Assert.True(u.X >= 0 && u.X <= 1 && u.Y >= 0 && u.Y <= 1));
            Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        }
        // The six faces of the cube lie in six different cells.
        var cells = Enumerable.Range(0, 6).Select(f => cube.Uv2.Skip(f * 4).Take(4).Aggregate(Vector2.Zero, (s, u) => s + u) / 4)
            .Select(centre => ((int)(centre.X * 3), (int)(centre.Y * 3))).Distinct();
        // The mean of a face's four UVs is its centre, and multiplying by 3 and truncating gives
        // its cell in a 3 × 3 grid: (0.5, 0.17) falls in cell (1, 0). Two faces sharing a cell
        // would leave fewer than six distinct ones.
        Assert.Equal(6, cells.Count());
        Assert.Equal(c.GetMesh(), cube);
    }

    [Fact]
    public void A_baked_map_lights_its_renderers_when_it_wakes()
    {
        var (root, ground, box) = Yard();
        // The root is switched off first so that MapInfo does not wake when it is added, before it
        // has been given the baked data.
        root.SetActive(false);
        var map = root.AddComponent<MapInfo>();
        var result = LightmapBaker.Bake(root, new LightmapBakeSettings { TexelsPerObject = 16 });
        Assert.Empty(result.ApplyTo(map));

        // Activation wakes MapInfo, which puts the atlases into the static LightmapSettings and
        // the placements onto the renderers; ground comes before box, as they were added.
        root.SetActive(true);

        Assert.Same(result.Lightmaps[0], LightmapSettings.Lightmaps[0]);
        Assert.Equal(result.Placements[0].ScaleOffset, ground.LightmapScaleOffset);
        Assert.Equal(result.Placements[1].ScaleOffset, box.LightmapScaleOffset);
        Assert.Equal(0, box.LightmapIndex);
    }
}
