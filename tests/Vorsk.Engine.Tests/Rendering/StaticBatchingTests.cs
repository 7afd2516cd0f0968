/*
 * Tests merging the meshes below a root into one mesh per material, and the light map data that
 * goes with them. Cubes are created at world positions, parented to a root and handed to
 * StaticBatching.Combine, which adds the merged renderers and switches the originals off. The last
 * test looks up light maps directly, through static settings that it must reset itself.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Tests.Rendering;

[Collection("Rendering")]
public class StaticBatchingTests
{
    [Fact]
    public void Meshes_below_a_root_become_one_mesh_per_material_and_draw_in_place_of_the_originals()
    {
        using var scene = new RenderTestScene();
        scene.AddCamera("Cam", new Vector3(0, 0, -20), Vector3.Zero);
        var root = new SceneObject("terrain_root");
        root.Transform.Position = new Vector3(0, 1, 0);
        var stone = new Material(Shader.Lit) { Name = "stone" };
        var grass = new Material(Shader.Lit) { Name = "grass" };
        var a = scene.AddCube("A", new Vector3(-2, 1, 0), material: stone);
        var b = scene.AddCube("B", new Vector3(2, 1, 0), material: stone);
        var c = scene.AddCube("C", new Vector3(0, 3, 0), material: grass);
        // Passing true keeps the world position, so the root's own offset of 1 in Y does not move
        // the cubes.
        foreach (var r in new[] { a, b, c }) r.Transform.SetParent(root.Transform, true);
        // It shares the stone material but not the root, so it must stay separate.
        var outside = scene.AddCube("Outside", new Vector3(0, -3, 0), material: stone);

        // The result is the number of merged meshes: one for stone, one for grass.
        Assert.Equal(2, StaticBatching.Combine(root));

        Assert.All(new[] { a, b, c }, r => Assert.True(!r.Enabled && r.IsStaticBatched));
        Assert.True(outside.Enabled);
        scene.Step();
        var drawn = scene.Backend.Meshes.ToList();
        // The two merged meshes and the cube outside.
        Assert.Equal(3, drawn.Count);
        var stoneBatch = drawn.Single(d => d.Material == stone && d.Renderer != outside);
        // Two cubes of 24 vertices each.
        Assert.Equal(48, stoneBatch.Mesh!.VertexCount);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), stoneBatch.Renderer!.Bounds.Center) < 1e-4f);
        // The cubes at x = -2 and x = 2 reach from -2.5 to 2.5, hence a width of 5. Applying the
        // root's offset twice would move the centre above to y = 2.
        Assert.True(Vector3.Distance(new Vector3(5, 1, 1), stoneBatch.Renderer.Bounds.Size) < 1e-4f);

        // The originals are already batched, so a second call finds nothing to merge.
        Assert.Equal(0, StaticBatching.Combine(root));
    }

    [Fact]
    public void Light_map_placement_is_baked_into_the_combined_second_coordinates()
    {
        using var scene = new RenderTestScene();
        var root = new SceneObject("map_element");
        var cube = scene.AddCube("Lit", Vector3.Zero);
        cube.Transform.SetParent(root.Transform, true);
        cube.LightmapIndex = 1;
        cube.LightmapScaleOffset = new Vector4(0.5f, 0.25f, 0.5f, 0.75f);

        StaticBatching.Combine(root);

        // Child 0 is the original cube; the merged object is added after it.
        var combined = root.Transform.GetChild(1).SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(1, combined.LightmapIndex);
        var uv = cube.GetMesh()!.Uv;
        var uv2 = combined.GetMesh()!.Uv2;
        // X and Y of the placement scale, Z and W shift: the corner (0, 0) lands on (0.5, 0.75)
        // and (1, 1) stays at (1, 1).
        for (int i = 0; i < uv.Length; i++)
            Assert.Equal(new Vector2(uv[i].X * 0.5f + 0.5f, uv[i].Y * 0.25f + 0.75f), uv2[i]);
    }

    [Fact]
    public void A_renderer_finds_its_light_map_only_when_the_index_names_a_texture()
    {
        using var scene = new RenderTestScene();
        var renderer = scene.AddCube("Cube", Vector3.Zero);
        var map = new Texture2D(4, 4);
        // Index 1 names a texture, index 0 an empty slot, and index 5 lies past the end of the
        // array.
        LightmapSettings.Lightmaps = [null, map];
        try
        {
            renderer.LightmapIndex = 1;
            renderer.LightmapScaleOffset = new Vector4(2, 2, 0, 0);
            Assert.True(LightmapSettings.TryGet(renderer, out var found, out var placement));
            Assert.Same(map, found);
            Assert.Equal(new Vector4(2, 2, 0, 0), placement);
            renderer.LightmapIndex = 0;
            Assert.False(LightmapSettings.TryGet(renderer, out _, out _));
            renderer.LightmapIndex = 5;
            Assert.False(LightmapSettings.TryGet(renderer, out _, out _));
        }
        finally
        {
            // Disposing the scene does not reset these static settings, and a failed assertion
            // throws, so the reset belongs in a finally block.
            LightmapSettings.Reset();
        }
    }
}
