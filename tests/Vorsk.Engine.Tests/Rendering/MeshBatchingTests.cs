/*
 * Checks how the render pipeline merges draws and avoids repeated material setup, using what the
 * headless backend records in one step. Objects sharing mesh and material become an instanced
 * batch, and small different meshes sharing a material become a dynamic one. A renderer with
 * values of its own draws alone and ends the run. Each recorded mesh carries a batch number
 * starting at 1, with 0 for a mesh drawn alone, so the tests can check grouping and draw order
 * together. Objects are placed along Z in front of a camera at z -10, which makes the near-to-far
 * order known.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Tests.Rendering;

[Collection("Rendering")]
public class MeshBatchingTests
{
    static readonly int ColorId = Shader.PropertyToID("_Color");

    /// <summary>
    /// Sets SharedMaterial so that renderers keep the very same material instance. Going through
    /// Material would give each its own copy, and nothing would batch.
    /// </summary>
    static MeshRenderer Add(RenderTestScene scene, string name, Vector3 position, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Reduces each recorded mesh to the parts that must not depend on batching, so that two frames
    /// can be compared as value tuples.
    /// </summary>
    static (Renderer? Renderer, Matrix4x4 World, Material? Material)[] Drawn(RenderTestScene scene) =>
        scene.Backend.Meshes.Select(m => (m.Renderer, m.LocalToWorld, m.Material)).ToArray();

    [Fact]
    public void Objects_sharing_a_mesh_and_material_draw_as_one_instanced_batch_in_the_order_they_would_draw_alone()
    {
        using var scene = new RenderTestScene();
        scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var mesh = MeshBuilder.Cube();
        var material = new Material(Shader.Lit);
        // The depths run 0, 1, 2, 0, 1, 2, so near-to-far order differs from creation order and a
        // batch filled in creation order would be noticed.
        for (int i = 0; i < 6; i++) Add(scene, "Cube" + i, new Vector3(i - 3, 0, i % 3), mesh, material);

        // The frame without batching comes first and serves as the reference for the order and
        // transforms of the batched one.
        scene.Pipeline.Batching = false;
        scene.Step();
        var alone = Drawn(scene);
        Assert.Equal(6, scene.Pipeline.LastFrameDrawCalls);
        Assert.Empty(scene.Backend.Batches);

        scene.Pipeline.Batching = true;
        scene.Step();
        var batch = Assert.Single(scene.Backend.Batches);
        Assert.Equal((MeshBatchKind.Instanced, 6), (batch.Kind, batch.Count));
        Assert.Same(material, batch.Material);
        Assert.Equal(1, scene.Pipeline.LastFrameDrawCalls);
        Assert.Equal(1, scene.Backend.DrawCalls);
        // Six objects in one draw call must still be recorded in the same order, with the same
        // matrices and material, as when drawn one by one.
        Assert.Equal(alone, Drawn(scene));
        Assert.All(scene.Backend.Meshes, m => Assert.Equal(1, m.Batch));
    }

    [Fact]
    public void Small_meshes_sharing_a_material_make_a_dynamic_batch_and_large_ones_draw_alone()
    {
        using var scene = new RenderTestScene();
        scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var material = new Material(Shader.Unlit);
        // The meshes are separate instances, so instancing is ruled out and the shared material is
        // all that can join them.
        var a = Add(scene, "A", new Vector3(-1, 0, 0), MeshBuilder.Cube(), material);
        var b = Add(scene, "B", new Vector3(0, 0, 1), MeshBuilder.Plane(1, 1, 1), material);
        var c = Add(scene, "C", new Vector3(1, 0, 2), MeshBuilder.Cube(0.5f), material);
        var sphere = MeshBuilder.Sphere();
        // Guards the setup: if the limit rose above the sphere's vertex count, the sphere would
        // join the batch and the test would lose its point.
        Assert.True(sphere.VertexCount > RenderPipeline.DynamicBatchMaxVertices);
        var big = Add(scene, "Big", new Vector3(0, 0, 3), sphere, material);

        scene.Step();

        var batch = Assert.Single(scene.Backend.Batches);
        Assert.Equal((MeshBatchKind.Dynamic, 3), (batch.Kind, batch.Count));
        Assert.Equal(new Renderer?[] { a, b, c, big }, scene.Backend.Meshes.Select(m => m.Renderer).ToArray());
        Assert.Equal(new[] { 1, 1, 1, 0 }, scene.Backend.Meshes.Select(m => m.Batch).ToArray());
        // One call for the batch of three and one for the sphere.
        Assert.Equal(2, scene.Pipeline.LastFrameDrawCalls);
    }

    public static TheoryData<string> Breakers => new() { "other material", "property block float", "light map" };

    [Theory]
    [MemberData(nameof(Breakers))]
    public void A_renderer_with_values_of_its_own_draws_alone_and_splits_the_run(string breaker)
    {
        using var scene = new RenderTestScene();
        scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var mesh = MeshBuilder.Cube();
        var material = new Material(Shader.Lit);
        // Depth grows with the index, so the draw order is 0 to 4 and the changed renderer sits in
        // the middle of the run.
        var renderers = Enumerable.Range(0, 5).Select(i => Add(scene, "Cube" + i, new Vector3(0, 0, i), mesh, material)).ToArray();
        var middle = renderers[2];
        try
        {
            switch (breaker)
            {
                case "other material":
                    // A new instance with equal values still counts as another material, because
                    // batching goes by identity.
                    middle.SharedMaterial = new Material(Shader.Lit);
                    break;
                case "property block float":
                    var block = new MaterialPropertyBlock();
                    block.SetFloat("_Glossiness", 0.5f);
                    middle.SetPropertyBlock(block);
                    break;
                case "light map":
                    // The light map list is static, so it is put back in the finally block even
                    // when an assertion fails; otherwise it would reach later tests.
                    LightmapSettings.Lightmaps = [Texture2D.White];
                    middle.LightmapIndex = 0;
                    break;
            }

            scene.Step();

            // Renderers 0 and 1 form the first batch, 2 draws alone, and 3 and 4 form the second.
            // The last two do not join the first, as that would change the draw order. Two batches
            // and one single make three draw calls.
            Assert.Equal(new[] { 2, 2 }, scene.Backend.Batches.Select(b => b.Count).ToArray());
            Assert.Equal(new[] { 1, 1, 0, 2, 2 }, scene.Backend.Meshes.Select(m => m.Batch).ToArray());
            Assert.Equal(3, scene.Pipeline.LastFrameDrawCalls);
        }
        finally
        {
            LightmapSettings.Reset();
        }
    }

    [Fact]
    public void A_colour_override_joins_the_instanced_batch_and_travels_with_its_object()
    {
        using var scene = new RenderTestScene();
        scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var mesh = MeshBuilder.Cube();
        var material = new Material(Shader.Lit) { Color = new Color(0.2f, 0.4f, 0.6f) };
        var plain = Add(scene, "Plain", new Vector3(0, 0, 0), mesh, material);
        var red = Add(scene, "Red", new Vector3(0, 0, 1), mesh, material);
        var block = new MaterialPropertyBlock();
        // Overriding the colour is the exception to the rule that a property block makes a
        // renderer draw alone: an instance can carry its own colour, whereas the float in the test
        // above cannot travel that way.
        block.SetColor("_Color", new Color(1, 0, 0, 0.5f));
        red.SetPropertyBlock(block);
        // A tinted object cannot share a dynamic batch: its vertices would carry the material's colour.
        var tintedOther = Add(scene, "TintedOther", new Vector3(0, 0, 2), MeshBuilder.Cube(0.5f), material);
        tintedOther.SetPropertyBlock(block);

        scene.Step();

        var batch = Assert.Single(scene.Backend.Batches);
        Assert.Equal((MeshBatchKind.Instanced, 2), (batch.Kind, batch.Count));
        // Looks colours up by renderer, which shows that each instance kept its own colour and not
        // merely that both appear.
        var colours = scene.Backend.Meshes.Where(m => m.Batch == 1).ToDictionary(m => m.Renderer!, m => m.Color);
        Assert.Equal(material.Color, colours[plain]);
        Assert.Equal(new Color(1, 0, 0, 0.5f), colours[red]);
        // Its mesh differs, so it cannot be instanced with the others, and its tint keeps it out
        // of a dynamic batch; it draws alone.
        Assert.Equal(0, scene.Backend.Meshes.Single(m => m.Renderer == tintedOther).Batch);
    }

    [Fact]
    public void An_unchanged_material_is_applied_once_per_camera_and_again_after_a_change_or_a_renderer_of_its_own()
    {
        using var scene = new RenderTestScene();
        scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        // With batching on, the four cubes could merge into one draw, and the reuse of the
        // material between draws would not show.
        scene.Pipeline.Batching = false;
        var material = new Material(Shader.Lit);
        var renderers = Enumerable.Range(0, 4).Select(i => Add(scene, "Cube" + i, new Vector3(0, 0, i), MeshBuilder.Cube(), material)).ToArray();

        scene.Step();
        Assert.Equal(4, scene.Backend.DrawCalls);
        // Four draws with four different meshes need one material setup, so a change of mesh does
        // not force a new one.
        Assert.Equal(1, scene.Backend.MaterialApplications);

        // Near to far: 0, 1 (own values), 2 (after them), 3 (same again).
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Glossiness", 0.5f);
        renderers[1].SetPropertyBlock(block);
        scene.Step();
        // Applied for 0, for 1 with its block, and for 2 to remove the block's value; 3 reuses
        // what 2 left, which makes three.
        Assert.Equal(3, scene.Backend.MaterialApplications);

        // Passing null removes the block, so 0 and 1 share one setup again.
        renderers[1].SetPropertyBlock(null);
        renderers[2].SharedMaterial = new Material(Shader.Lit);
        scene.Step();
        // One setup for 0 and 1, one for the new material on 2, and one for 3 on return to the
        // first material: three again, for a different reason.
        Assert.Equal(3, scene.Backend.MaterialApplications);
    }
}
