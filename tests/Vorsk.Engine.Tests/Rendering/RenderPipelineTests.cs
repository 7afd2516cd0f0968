/*
 * Runs whole frames through the render pipeline and reads back what the headless backend recorded.
 * A test builds a scene, adds cameras, cubes, lights or effects, calls Step, and then inspects the
 * records or the shader globals. Because globals, render settings and the texture pool are static,
 * the class belongs to the "Rendering" collection, whose tests xUnit does not run in parallel with
 * each other. Settings have to be in place before the step whose result is checked.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Tests.Rendering;

[Collection("Rendering")]
public class RenderPipelineTests
{
    [Fact]
    public void Cameras_render_in_depth_order_and_each_draws_what_its_mask_lets_through()
    {
        // The cameras are added in the order 5, -1, 0, so rendering them in creation order would
        // fail the test.
        using var scene = new RenderTestScene();
        var high = scene.AddCamera("High", new Vector3(0, 0, -10), Vector3.Zero, depth: 5, cullingMask: 1 << 8);
        var low = scene.AddCamera("Low", new Vector3(0, 0, -10), Vector3.Zero, depth: -1, cullingMask: 1 << 0);
        // No mask is given, so the default of -1 has every layer bit set and this camera sees both
        // cubes.
        var middle = scene.AddCamera("Middle", new Vector3(0, 0, -10), Vector3.Zero, depth: 0);
        var onDefault = scene.AddCube("OnDefault", Vector3.Zero, layer: 0);
        var onEight = scene.AddCube("OnEight", new Vector3(1, 0, 0), layer: 8);

        scene.Step();

        var begins = scene.Backend.Records.Where(r => r.Kind == DrawRecordKind.BeginCamera).Select(r => r.Camera).ToList();
        Assert.Equal(new[] { low, middle, high }, begins);
        Renderer?[] DrawnBy(Camera c) => scene.Backend.Meshes.Where(r => r.Camera == c).Select(r => r.Renderer).ToArray();
        Assert.Equal(new Renderer[] { onDefault }, DrawnBy(low));
        Assert.Equal(new Renderer[] { onEight }, DrawnBy(high));
        Assert.Equal(2, DrawnBy(middle).Length);
    }

    [Fact]
    public void Renderers_behind_the_camera_disabled_or_inactive_are_not_drawn()
    {
        using var scene = new RenderTestScene();
        scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var visible = scene.AddCube("Visible", Vector3.Zero);
        // The camera stands at z = -10 and looks towards the origin, which puts z = -20 at its
        // back.
        scene.AddCube("Behind", new Vector3(0, 0, -20));
        scene.AddCube("Disabled", new Vector3(1, 0, 0)).Enabled = false;
        scene.AddCube("Inactive", new Vector3(-1, 0, 0)).SceneObject.SetActive(false);

        scene.Step();

        Assert.Equal(new Renderer[] { visible }, scene.Backend.Meshes.Select(m => m.Renderer!).ToArray());
    }

    [Fact]
    public void Camera_with_a_target_texture_draws_into_it_with_its_matrices()
    {
        using var scene = new RenderTestScene();
        var camera = scene.AddCamera("Cam", new Vector3(0, 2, -10), Vector3.Zero);
        var target = new RenderTexture(128, 64);
        camera.TargetTexture = target;
        scene.AddCube("Cube", Vector3.Zero);

        scene.Step();

        var begin = Assert.Single(scene.Backend.Records, r => r.Kind == DrawRecordKind.BeginCamera);
        Assert.Same(target, begin.Target);
        // The viewport is the size of the target, not of the 800 x 600 window.
        Assert.Equal(new Rect(0, 0, 128, 64), begin.Viewport);
        // The camera does not move after the step, so its matrices can still be compared with the
        // recorded ones.
        Assert.Equal(camera.WorldToCameraMatrix, begin.View);
        Assert.Equal(camera.ProjectionMatrix, begin.Projection);
        Assert.All(scene.Backend.Meshes, m => Assert.Same(target, m.Target));
    }

    [Fact]
    public void Opaque_draws_front_to_back_and_transparent_back_to_front_after_them()
    {
        // Distances from the camera at z = -10 are 9 for Near, 10 for NearGlass, 15 for FarGlass
        // and 16 for Far. Far is drawn before both panes although it lies behind them, so the
        // opaque and transparent split comes before distance. Far is added ahead of Near, so
        // creation order would not pass either.
        using var scene = new RenderTestScene();
        scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var transparent = Shader.Find(BuiltinShaders.UnlitTransparentName)!;
        var farGlass = scene.AddCube("FarGlass", new Vector3(0, 0, 5), material: new Material(transparent));
        var nearGlass = scene.AddCube("NearGlass", new Vector3(0, 0, 0), material: new Material(transparent));
        var far = scene.AddCube("Far", new Vector3(0, 0, 6));
        var near = scene.AddCube("Near", new Vector3(0, 0, -1));

        scene.Step();

        Assert.Equal(new Renderer[] { near, far, farGlass, nearGlass }, scene.Backend.Meshes.Select(m => m.Renderer!).ToArray());
    }

    /// <summary>
    /// Logs both callbacks in one list, so their relative order within a component can be checked,
    /// and keeps the textures it was handed for comparison across frames.
    /// </summary>
    sealed class Effect : Behaviour, IImageEffect, IPostRenderHandler
    {
        public readonly List<string> Calls = new();
        public readonly List<RenderTexture> Sources = new();
        public readonly List<RenderTexture> Destinations = new();
        public string Tag = "";

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Sources.Add(source);
            Destinations.Add(destination);
            Calls.Add($"{Tag}:image {source.Width}x{source.Height}");
            // The effect has to fill the destination itself, since the next effect in the chain
            // reads it as its source.
            Graphics.Blit(source, destination);
        }

        public void OnPostRender() => Calls.Add($"{Tag}:post");
    }

    [Fact]
    public void Post_render_runs_then_image_effects_chain_in_component_order_on_the_same_textures_every_frame()
    {
        using var scene = new RenderTestScene(320, 240);
        var camera = scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var first = camera.SceneObject.AddComponent<Effect>();
        first.Tag = "a";
        var second = camera.SceneObject.AddComponent<Effect>();
        second.Tag = "b";

        scene.Step(2);

        Assert.Equal(new[] { "a:post", "a:image 320x240", "a:post", "a:image 320x240" }, first.Calls);
        Assert.Equal(new[] { "b:post", "b:image 320x240", "b:post", "b:image 320x240" }, second.Calls);
        var blits = scene.Backend.Records.Where(r => r.Kind == DrawRecordKind.Blit).ToList();
        // Two frames give each list two entries, yet one distinct source and one distinct
        // destination remain: the second frame got the same textures from the pool.
        Assert.Equal(2, first.Sources.Distinct().Count() + first.Destinations.Distinct().Count());
        // The two components log separately, so this link is what proves that the first effect
        // feeds the second.
        Assert.Equal(first.Destinations[0], second.Sources[0]);
        // Two effects blit between temporaries, then the result goes to the screen.
        Assert.Equal(3, blits.Count);
        // A null target stands for the screen. The count of three after two frames also shows that
        // the records hold the last frame alone, as two frames would make six.
        Assert.Null(blits[^1].Target);
        Assert.NotSame(blits[0].Target, blits[1].Target);
        Assert.True(RenderTexture.PooledCount >= 2, "temporaries go back to the pool");
    }

    [Fact]
    public void Render_on_demand_draws_a_disabled_camera()
    {
        using var scene = new RenderTestScene();
        var camera = scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        camera.Enabled = false;
        camera.TargetTexture = new RenderTexture(32, 32);
        scene.AddCube("Cube", Vector3.Zero);

        // The frame loop skips the disabled camera; the explicit Render call below draws at once,
        // without another step.
        scene.Step();
        Assert.DoesNotContain(scene.Backend.Records, r => r.Kind == DrawRecordKind.BeginCamera);

        camera.Render();
        Assert.Single(scene.Backend.Meshes);
        Assert.Same(camera.TargetTexture, scene.Backend.Meshes.Single().Target);
    }

    [Fact]
    public void Overlay_commands_are_drawn_after_cameras_once()
    {
        using var scene = new RenderTestScene();
        scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        scene.Pipeline.Overlay.DrawRect(new Rect(0, 0, 10, 10), Color.Red);
        scene.Pipeline.Overlay.DrawText("hello", new Vector2(5, 5), 20, Color.White);

        scene.Step();
        var kinds = scene.Backend.Records.Select(r => r.Kind).ToList();
        // IndexOf returns -1 when nothing matches, so the comparison also fails if no overlay
        // command was recorded.
        Assert.True(kinds.LastIndexOf(DrawRecordKind.EndCamera) < kinds.IndexOf(DrawRecordKind.Overlay));
        Assert.Equal(new[] { "hello" }, scene.Backend.Texts);

        // Nothing is queued again before this step, so the text must be gone: overlay commands
        // last for one frame.
        scene.Step();
        Assert.Empty(scene.Backend.Texts);
    }

    [Fact]
    public void Main_light_and_fog_reach_the_shader_globals()
    {
        using var scene = new RenderTestScene();
        scene.AddCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1, 0.5f, 0.25f);
        sun.Intensity = 2;
        // The light shines straight down, while the shader global holds the direction towards the
        // light, so Y is expected to be +1.
        sun.Transform.Forward = -Vector3.UnitY;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 5;
        RenderSettings.FogEndDistance = 50;

        scene.Step();

        var towardsLight = Shader.GetGlobalVector("_MainLightDirection");
        Assert.Equal(1f, towardsLight.Y, 4);
        // Colour times intensity: (1, 0.5, 0.25) * 2 gives (2, 1, 0.5), and alpha is scaled to 2
        // as well.
        Assert.Equal(new Color(2, 1, 0.5f, 2), Shader.GetGlobalColor("_MainLightColor"));
        // The third and fourth components are the start and end distances set above.
        Assert.Equal(new Vector4(1, 0.01f, 5, 50), Shader.GetGlobalVector("_FogParams"));
        Assert.Equal(new Vector4(0, 0, -10, 1), Shader.GetGlobalVector("_WorldSpaceCameraPos"));
    }

    [Fact]
    public void The_point_lights_nearest_the_camera_fill_the_four_slots()
    {
        using var scene = new RenderTestScene();
        scene.AddCamera("Cam", Vector3.Zero, Vector3.UnitZ);
        for (int i = 0; i < 6; i++)
        {
            var light = new SceneObject("Point " + i).AddComponent<Light>();
            light.Type = LightType.Point;
            light.Range = 1;
            light.Color = new Color(i, 0, 0);
            // Light i sits at z = 10 - i with red = i, so the lights are created from farthest to
            // nearest and each can be told by its colour. With a range of 1 none reaches the
            // camera at the origin, and the slots are filled all the same.
            light.Transform.Position = new Vector3(0, 0, 10 - i);
        }

        scene.Step();

        for (int slot = 0; slot < 4; slot++)
        {
            // Slot 0 holds light 5 at z = 5, slot 1 light 4 at z = 6, and so on to light 2 at z =
            // 8. Lights 0 and 1, at 10 and 9, are left out.
            Assert.Equal(new Vector4(0, 0, 5 + slot, 1), Shader.GetGlobalVector("_PointLightPosition" + slot));
            Assert.Equal(5 - slot, Shader.GetGlobalColor("_PointLightColor" + slot).R);
        }
    }
}
