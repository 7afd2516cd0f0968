/*
 * Draws one scene twice, with batching off and then on, and requires nearly equal pictures from
 * far fewer draw calls. The scene mixes twelve cubes sharing a mesh and material, some tinted by a
 * property block, with three small unlit meshes, so both instanced and dynamic batches occur. The
 * theory's cases vary shader, point light, fog and texture, which decide the shader form a batch
 * uses. Render settings are static and are reset at the end.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Desktop.Tests;

public class RaylibBatchingTests
{
    /// <summary>
    /// Assigns SharedMaterial, so objects given the same material really share one instance, which
    /// the expected batches depend on.
    /// </summary>
    static MeshRenderer Add(Mesh mesh, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var obj = new SceneObject("Object");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    // A lit point light keeps instanced batches on the per-pixel form; without one, the built-in shaders' batches draw
    // with their per-vertex form, lit and fogged at the vertices, which on these flat faces must give the same picture.
    [DisplayTheory]
    [InlineData(BuiltinShaders.LitName, true, false, FogMode.Linear, false)]
    [InlineData(BuiltinShaders.LitName, false, true, FogMode.Linear, false)]
    [InlineData(BuiltinShaders.LitName, false, true, FogMode.ExponentialSquared, true)]
    [InlineData(BuiltinShaders.UnlitName, false, true, FogMode.Exponential, false)]
    [InlineData(BuiltinShaders.UnlitName, false, false, FogMode.Linear, true)]
    public void Batched_objects_look_the_same_as_objects_drawn_one_by_one(string shaderName, bool pointLight, bool fog, FogMode fogMode, bool textured)
    {
        using var scene = new RaylibScene(320, 240, "Vorsk batching");
        RaylibScene.AddCamera(new Color(0.1f, 0.1f, 0.15f));
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.25f);
        // The fog distances and density are all set whatever the mode, so a case only has to
        // choose FogMode.
        RenderSettings.Fog = fog;
        RenderSettings.FogMode = fogMode;
        RenderSettings.FogColor = new Color(0.6f, 0.6f, 0.7f);
        RenderSettings.FogStartDistance = 3f;
        RenderSettings.FogEndDistance = 9f;
        RenderSettings.FogDensity = 0.15f;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(40, -30, 0);
        // The lamp's range of 3 and its position near the grid bring its light onto the cubes.
        if (pointLight)
        {
            var lamp = new SceneObject("Lamp").AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Range = 3f;
            lamp.Color = new Color(0.3f, 0.6f, 1f);
            lamp.Transform.Position = new Vector3(1, 1, -1);
        }

        var cube = MeshBuilder.Cube(0.6f);
        var lit = new Material(Shader.Find(shaderName)!) { Color = new Color(0.9f, 0.5f, 0.2f) };
        if (textured)
        {
            var checker = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
            // The two colours differ only slightly and are both bright, so the tinted cubes still
            // pass the green count below.
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                    checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1, 1, 1) : new Color(0.75f, 0.8f, 0.7f));
            checker.Apply();
            lit.MainTexture = checker;
        }
        // A property block overrides the colour for one renderer and leaves the shared material as
        // it is, so tinted cubes can stay in the batch.
        var tint = new MaterialPropertyBlock();
        tint.SetColor("_Color", new Color(0.2f, 0.9f, 0.3f));
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
            {
                // Turned and unevenly scaled, so the normals' transform shows in the light.
                var r = Add(cube, lit, new Vector3(x - 1.5f, y - 0.5f, 0), new Vector3(20 * x, 30 * y + 10, 5 * x), new Vector3(1, 1 + 0.3f * y, 1));
                // Picks four of the twelve cubes, at (x, y) = (0, 0), (3, 0), (2, 1) and (1, 2),
                // so tinted and plain ones are mixed.
                if ((x + y) % 3 == 0) r.SetPropertyBlock(tint);
            }
        // Three different meshes with one material: instancing cannot join them, but merging their
        // vertices can.
        var unlit = new Material(Shader.Unlit) { Color = new Color(0.8f, 0.8f, 1f) };
        Add(MeshBuilder.Plane(0.5f, 0.5f, 1), unlit, new Vector3(-1.5f, -1.5f, -0.5f), new Vector3(-60, 0, 0), Vector3.One);
        Add(MeshBuilder.Cube(0.3f), unlit, new Vector3(0, -1.5f, -0.5f), new Vector3(0, 45, 0), Vector3.One);
        Add(MeshBuilder.Plane(0.4f, 0.4f, 2), unlit, new Vector3(1.5f, -1.5f, -0.5f), new Vector3(-70, 20, 0), Vector3.One);
        try
        {
            scene.Pipeline.Batching = false;
            var alone = scene.Shoot();
            // Read straight after its own picture, because the next Shoot replaces the count.
            int aloneCalls = scene.Backend.DrawCalls;
            scene.Pipeline.Batching = true;
            var batched = scene.Shoot();
            int batchedCalls = scene.Backend.DrawCalls;

            // Confirms that the case really exercises the form it is meant for: per-vertex
            // lighting just when there is no point light.
            Assert.Equal(!pointLight, GpuInstancing.UsesVertexLitForm(lit.Shader, lit.Shader.KeywordMask(lit)));
            Assert.Equal(!textured, GpuInstancing.HasNoMainTexture(lit));
            // Twelve cubes and three small meshes, one call each.
            Assert.Equal(15, aloneCalls);
            // The untinted and tinted cubes share one instanced draw, the three small meshes one dynamic draw.
            Assert.Equal(2, batchedCalls);
            // Batching lowers the number of calls but not of objects: all 15 must still be
            // counted.
            Assert.Equal(15, scene.Backend.ObjectsDrawn);
            int differing = 0, lit0 = 0;
            for (int y = 0; y < alone.Height; y++)
                for (int x = 0; x < alone.Width; x++)
                {
                    Color32 a = alone.GetPixel(x, y), b = batched.GetPixel(x, y);
                    // A pixel differs when its largest channel difference is more than 3 of 255.
                    if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 3) differing++;
                    // Strong green with weak red marks the tinted cubes; the plain ones are orange
                    // and have more red.
                    if (a.G > 150 && a.R < 120) lit0++;
                }
            Assert.True(lit0 > 100, $"the tinted cubes are not in the picture ({lit0} green pixels)");
            // Transforms multiplied in another order may move an edge pixel, nothing more.
            Assert.True(differing <= alone.Width * alone.Height / 500, $"{differing} pixels differ");
        }
        finally
        {
            RenderSettings.Reset();
        }
    }
}
