/*
 * Covers what a camera draws besides or instead of the ordinary renderers: the sky, depth-only
 * targets and per-renderer property blocks. The first two tests step a frame and read the recorded
 * meshes, while the property block test needs no frame. RenderSettings.Skybox is static and is
 * reset when the test scene is disposed.
 */
using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Tests.Rendering;

[Collection("Rendering")]
public class SkyboxAndDepthTests
{
    [Theory]
    [InlineData(CameraClearFlags.Skybox, true)]
    [InlineData(CameraClearFlags.SolidColor, false)]
    [InlineData(CameraClearFlags.Depth, false)]
    public void Only_cameras_that_clear_to_the_skybox_draw_it_first_around_themselves(CameraClearFlags flags, bool drawn)
    {
        using var scene = new RenderTestScene();
        var sky = new Material(Shader.Find(BuiltinShaders.SkyboxName)!) { Name = "sky" };
        RenderSettings.Skybox = sky;
        var camera = scene.AddCamera("Cam", new Vector3(3, 2, -10), Vector3.Zero);
        camera.ClearFlags = flags;
        scene.AddCube("Box", Vector3.Zero);

        scene.Step();

        var meshes = scene.Backend.Meshes.ToList();
        Assert.Equal(drawn, meshes.Any(m => m.Material == sky));
        // The remaining checks apply to the skybox case alone.
        if (!drawn) return;
        Assert.Same(sky, meshes[0].Material);
        Assert.Null(meshes[0].Renderer);
        // The sky mesh is placed at the camera's position, so moving the camera brings it no
        // closer to the sky.
        Assert.Equal(new Vector3(3, 2, -10), meshes[0].LocalToWorld.Translation);
        // Sky and box are both in this frame, yet one draw call is expected: the sky is not
        // counted.
        Assert.Equal(1, scene.Pipeline.LastFrameDrawCalls);
    }

    [Fact]
    public void A_camera_drawing_into_a_depth_texture_draws_opaque_shadow_casters_only_and_no_sky_or_effects()
    {
        using var scene = new RenderTestScene();
        RenderSettings.Skybox = new Material(Shader.Find(BuiltinShaders.SkyboxName)!);
        var camera = scene.AddCamera("Light", new Vector3(0, 10, 0), Vector3.Zero);
        camera.TargetTexture = new RenderTexture(64, 64, 16, RenderTextureFormat.Depth);
        camera.SceneObject.AddComponent<CountingEffect>();
        var caster = scene.AddCube("Caster", Vector3.Zero);
        // Ghost is opaque but casts no shadow, and Glass below is transparent with its shadow
        // setting untouched, so each is left out for a different reason.
        var ghost = scene.AddCube("Ghost", new Vector3(1, 0, 0));
        ghost.CastShadows = false;
        scene.AddCube("Glass", new Vector3(-1, 0, 0), material: new Material(Shader.Find(BuiltinShaders.UnlitTransparentName)!));

        scene.Step();

        // The sky has no renderer and would show up here as an additional null entry.
        Assert.Equal([caster], scene.Backend.Meshes.Select(m => m.Renderer));
        Assert.Equal(0, camera.SceneObject.GetComponent<CountingEffect>()!.Runs);
        Assert.DoesNotContain(scene.Backend.Records, r => r.Kind == DrawRecordKind.Blit);
    }

    [Fact]
    public void Renderers_keep_a_copy_of_their_property_block()
    {
        using var scene = new RenderTestScene();
        var renderer = scene.AddCube("Box", Vector3.Zero);
        var block = new MaterialPropertyBlock();
        Assert.Null(renderer.PropertyBlock);
        block.SetColor("_Color", new Color(1, 0, 0, 1));
        block.SetFloat("_Glow", 2f);
        renderer.SetPropertyBlock(block);

        // Changing the block after handing it over must not reach the renderer, which still
        // reports 2.
        block.SetFloat("_Glow", 5f);
        var read = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(read);
        Assert.Equal(2f, read.GetFloat(Shader.PropertyToID("_Glow")));
        Assert.Equal(new Color(1, 0, 0, 1), read.GetColor(Shader.PropertyToID("_Color")));
        // The override lives on the renderer; the shared material keeps its own colour.
        Assert.Equal(Color.White, renderer.SharedMaterial!.Color);

        renderer.SetPropertyBlock(null);
        Assert.Null(renderer.PropertyBlock);
        // The block still holds the values read earlier, so reading from a renderer without one
        // has to empty it.
        renderer.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
    }

    /// <summary>
    /// Counts its runs so that a test can prove the effect was skipped; it passes the image on like
    /// a working effect.
    /// </summary>
    sealed class CountingEffect : Vorsk.Engine.Core.Behaviour, IImageEffect
    {
        public int Runs;

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Runs++;
            Graphics.Blit(source, destination);
        }
    }
}
