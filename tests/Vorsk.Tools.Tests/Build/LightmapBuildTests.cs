/*
 * Checks that a light map bake named in the manifest ends up in the map's bundle and takes effect
 * when the map is instantiated. WriteTown puts the meshes, material and template into the game
 * folder, WithBake adds the bake to the manifest, and Build runs last because it reads both. One
 * test follows the baked texture from the bundle into the render settings and then builds again to
 * see that the bundle is kept. The others expect a BuildException for templates that cannot be
 * baked.
 */
using System.Numerics;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;
using Vorsk.Tools.Build;
using VorskClient;

namespace Vorsk.Tools.Tests.Build;

[Collection(BuildTestCollection.Name)]
public sealed class LightmapBuildTests : IDisposable
{
    readonly TestGame _game = new();

    /// <summary>
    /// An instantiated map changes static light map, fog and shader state, which would otherwise
    /// carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        LightmapSettings.Reset();
        RenderSettings.Reset();
        Shader.ResetGlobals();
    }

    BuildResult Build() => new GameBuilder(_game.GameDir, _game.Out, new StringWriter()).Build();

    /// <summary>
    /// Cuts the manifest's closing brace and appends the lightmaps property with a new one. TrimEnd
    /// stops at the line break before that brace, so the brace of the nested object above stays.
    /// </summary>
    void WithBake(string template, int texels = 16) =>
        _game.Write("vorsk.json", TestGame.Manifest.TrimEnd().TrimEnd('}') + $$""", "lightmaps": [{ "template": "{{template}}", "texels": {{texels}} }] }""");

    /// <summary>A town map authored as a template: a ground and two houses of shared mesh files, a sun, and its MapInfo.</summary>
    void WriteTown()
    {
        _game.WriteBytes("Assets/Resources/town/cube.vmesh", MeshFile.Encode(MeshBuilder.Cube(1f)));
        _game.WriteBytes("Assets/Resources/town/ground.vmesh", MeshFile.Encode(MeshBuilder.Plane(20, 20, 2)));
        _game.Write("Assets/Resources/town/stone.mat.json", """{ "shader": "Vorsk/Scene Lit" }""");
        using var engine = StandardEngine.CreateHeadless(16, 16);
        SceneTypes.Register();
        // These objects only carry names, matching cube.vmesh, ground.vmesh and stone.mat.json
        // written above, so that the template refers to those files.
        var cube = new Mesh("cube");
        var ground = new Mesh("ground");
        var stone = new Material(Shader.Lit) { Name = "stone" };
        var root = new SceneObject("town");
        root.AddComponent<MapInfo>().mFogEnabled = true;
        // Adds a drawn object under the root. The houses' heights are half their vertical scale,
        // so the unit cube stands on the ground: house_b is centred at 1.5 with scale 3 and spans
        // 0 to 3.
        void Solid(string name, Mesh mesh, Vector3 at, Vector3 scale)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(root.Transform, false);
            obj.Transform.LocalPosition = at;
            obj.Transform.LocalScale = scale;
            obj.AddComponent<MeshFilter>().Mesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = stone;
        }
        Solid("ground", ground, Vector3.Zero, Vector3.One);
        Solid("house_a", cube, new Vector3(-3, 1, 0), new Vector3(2, 2, 2));
        Solid("house_b", cube, new Vector3(4, 1.5f, 2), new Vector3(2, 3, 2));
        var sun = new SceneObject("sun");
        sun.Transform.SetParent(root.Transform, false);
        // The sun sits at the origin and looks at the negated vector, so its light travels
        // downwards, towards positive x and z.
        sun.Transform.LookAt(-Vector3.Normalize(new Vector3(-1, 2, -0.5f)));
        sun.AddComponent<Light>();
        _game.Write("Assets/Resources/town/town.prefab.json", SceneObjectSerializer.ToTemplateJson(root));
    }

    [Fact]
    public void The_build_bakes_a_maps_light_maps_into_its_bundle_and_the_map_applies_them_when_it_wakes()
    {
        WriteTown();
        WithBake("town/town.prefab.json");

        var result = Build();
        Assert.DoesNotContain(result.Warnings, w => w.Contains("town"));

        using var engine = StandardEngine.CreateHeadless();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_game.Out, "install", "android", "town.ab"), 8)!;
        try
        {
            var request = bundle.LoadAssetAsync<SceneObjectTemplate>("town");
            while (!request.IsDone) engine.Step();
            var template = Assert.IsType<SceneObjectTemplate>(request.Asset);
            var lightmap = Assert.IsType<Texture2D>(template.ReferencedAssets.Single(a => a.Name == "town_lightmap_0"));
            Assert.Equal((32, 32), (lightmap.Width, lightmap.Height));

            // Instantiating wakes MapInfo, which installs the light map and turns on fog, as set
            // by mFogEnabled in WriteTown.
            var town = template.Instantiate();
            var houseA = town.Transform.Find("house_a")!.SceneObject.GetComponent<MeshRenderer>()!;
            var houseB = town.Transform.Find("house_b")!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Same(lightmap, LightmapSettings.Lightmaps[0]);
            Assert.True(RenderSettings.Fog);
            Assert.Equal(0, houseA.LightmapIndex);
            // Both houses share one mesh and so one set of second texture coordinates; the scale
            // and offset of each renderer give it its own area of the light map.
            Assert.NotEqual(houseA.LightmapScaleOffset, houseB.LightmapScaleOffset);
            var cube = houseA.GetMesh()!;
            Assert.Equal(cube.VertexCount, cube.Uv2.Length);
            Assert.Same(cube, houseB.GetMesh());

            // Open ground in the sun is brighter than ground in a house's shadow; both have the ambient light.
            var pixels = lightmap.GetPixels();
            Assert.Contains(pixels, p => p.R > 0.8f);
            // Texels in shadow stay above black because the ambient light reaches them.
            Assert.Contains(pixels, p => p.R is > 0.15f and < 0.3f);
        }
        finally
        {
            AssetBundle.UnloadAllAssetBundles(true);
        }

        // Nothing changed: the next build keeps the bundle without baking again.
        var again = Build();
        Assert.DoesNotContain(again.Written, p => p.EndsWith("town.ab", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first template does not exist; the second is a real file of the town bundle, but a
    /// material.
    /// </summary>
    [Theory]
    [InlineData("town/missing.prefab.json", "is not a file of any bundle")]
    [InlineData("town/stone.mat.json", "expected an object template")]
    public void A_bake_of_something_that_is_not_a_map_template_of_the_game_fails_the_build(string template, string message)
    {
        WriteTown();
        WithBake(template);
        var error = Assert.Throws<BuildException>(Build);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_template_without_map_info_fails_the_build()
    {
        WriteTown();
        // A valid template with only a name, so the missing MapInfo is the one thing wrong.
        _game.Write("Assets/Resources/town/plain.prefab.json", """{"name":"plain"}""");
        WithBake("town/plain.prefab.json");
        var error = Assert.Throws<BuildException>(Build);
        Assert.Contains("has no MapInfo", error.Message);
    }
}
