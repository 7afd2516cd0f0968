/*
 * Checks that a navigation mesh bake named in the manifest is stored with the map's template and
 * becomes the current navigation data when the map is instantiated. WriteTown supplies a ground
 * with one obstacle, WithBake adds the bake settings to the manifest, and Build then reads both.
 * The first test probes the loaded mesh on open ground and inside the house. The theory expects
 * bad bake settings to stop the build with a telling message.
 */
using System.Numerics;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Navigation;
using Vorsk.Engine.Rendering;
using Vorsk.Tools.Build;
using VorskClient;

namespace Vorsk.Tools.Tests.Build;

[Collection(BuildTestCollection.Name)]
public sealed class NavMeshBuildTests : IDisposable
{
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    BuildResult Build() => new GameBuilder(_game.GameDir, _game.Out, new StringWriter()).Build();

    /// <summary>
    /// Takes whole manifest properties as text, so a case can pass several bakes at once. They go
    /// in where the manifest's closing brace was, followed by a new brace.
    /// </summary>
    void WithBake(string bakes) => _game.Write("vorsk.json", TestGame.Manifest.TrimEnd().TrimEnd('}') + ", " + bakes + " }");

    /// <summary>A town map: a 20 m ground mesh and a low house (a 1.5 m cube mesh, too low to walk under) at x = -4..-2, z = -1..1, and its MapInfo.</summary>
    void WriteTown()
    {
        _game.WriteBytes("Assets/Resources/town/ground.vmesh", MeshFile.Encode(MeshBuilder.Plane(20, 20, 2)));
        _game.WriteBytes("Assets/Resources/town/cube.vmesh", MeshFile.Encode(MeshBuilder.Cube(1f)));
        // This engine serves only to author the template and is disposed on return, before the
        // build or the test's own engine starts.
        using var engine = StandardEngine.CreateHeadless(16, 16);
        SceneTypes.Register();
        var root = new SceneObject("town");
        root.AddComponent<MapInfo>();
        var ground = new SceneObject("ground");
        ground.Transform.SetParent(root.Transform, false);
        ground.AddComponent<MeshFilter>().Mesh = new Mesh("ground");
        var house = new SceneObject("house");
        house.Transform.SetParent(root.Transform, false);
        // The centre is half the 1.5 m height, so the house stands on the ground.
        house.Transform.LocalPosition = new Vector3(-3, 0.75f, 0);
        house.Transform.LocalScale = new Vector3(2, 1.5f, 2);
        house.AddComponent<MeshFilter>().Mesh = new Mesh("cube");
        _game.Write("Assets/Resources/town/town.prefab.json", SceneObjectSerializer.ToTemplateJson(root));
    }

    [Fact]
    public void The_build_bakes_a_maps_navigation_mesh_into_its_bundle_and_the_map_brings_it_when_it_wakes()
    {
        WriteTown();
        WithBake("""  "navmeshes": [{ "template": "town/town.prefab.json", "agentRadius": 0.5, "cellSize": 0.25 }]""");
        Build();

        using var engine = StandardEngine.CreateHeadless();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_game.Out, "install", "android", "town.ab"), 8)!;
        try
        {
            var request = bundle.LoadAssetAsync<SceneObjectTemplate>("town");
            while (!request.IsDone) engine.Step();
            var template = Assert.IsType<SceneObjectTemplate>(request.Asset);
            var data = Assert.IsType<NavMeshData>(template.ReferencedAssets.Single(a => a.Name == "town_navmesh"));
            Assert.True(data.PolygonCount > 0);
            template.Instantiate();
            var navigation = NavigationSystem.Current!;
            // Instantiating the template is enough to install the data: the very object loaded
            // from the bundle must be in use.
            Assert.Same(data, navigation.Data);
            Assert.True(navigation.Mesh!.SamplePosition(new Vector3(5, 0, 5), 0.5f, NavArea.AllAreas, out _));
            // The house reaches 1 m from its centre and the agent radius keeps the mesh another
            // 0.5 m away, so the nearest walkable ground is about 1.5 m off, beyond the 0.5 m
            // search.
            Assert.False(navigation.Mesh.SamplePosition(new Vector3(-3, 0, 0), 0.5f, NavArea.AllAreas, out _));
        }
        finally
        {
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }

    /// <summary>
    /// The cases are a template that does not exist, a cell size of zero, and two bakes of
    /// different kinds that name the same template.
    /// </summary>
    [Theory]
    [InlineData("""  "navmeshes": [{ "template": "town/missing.prefab.json" }]""", "is not a file of any bundle")]
    [InlineData("""  "navmeshes": [{ "template": "town/town.prefab.json", "cellSize": 0 }]""", "expected a number")]
    [InlineData("""  "navmeshes": [{ "template": "town/town.prefab.json" }], "lightmaps": [{ "template": "town/town.prefab.json" }]""", "one template takes one bake")]
    public void A_bad_navigation_bake_fails_the_build(string bakes, string message)
    {
        WriteTown();
        WithBake(bakes);
        var e = Assert.Throws<BuildException>(Build);
        Assert.Contains(message, e.Message);
    }
}
