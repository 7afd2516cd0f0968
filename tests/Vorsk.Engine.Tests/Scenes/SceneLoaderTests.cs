/*
 * Exercises SceneLoader against scenes packed into an asset bundle and against loose JSON files
 * under the Resources folder. The bundle tests write a bundle to disk, open it, and then start
 * loads and unloads by path or name, with the test engine's Wait driving each operation to its
 * end. A null return means no operation was started, while a damaged scene gives an operation that
 * ends without success. xUnit builds a new instance of the class for each test, so the engine in
 * _t is not shared between them.
 */
using System.Text;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Building;
using Vorsk.Engine.Scenes;
using Vorsk.Engine.Tests.Assets;

namespace Vorsk.Engine.Tests.Scenes;

[Collection(EngineCollection.Name)]
public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// Covers both kinds of reference: Target points to the node with id 1, Ground, and Script
    /// names the asset "notes". The bundle test and the Resources test each supply a notes.txt with
    /// its own text, so the loaded text shows where the asset was found.
    /// </summary>
    const string TownScene = """
    { "name": "town", "roots": [
        { "name": "Ground", "id": 1, "components": [ { "type": "Marker", "data": { "Note": "grass" } } ] },
        { "name": "Mill", "id": 2, "components": [ { "type": "Spinner", "data": { "Speed": 3, "Target": { "$node": 1 }, "Script": { "$asset": "notes" } } } ] }
    ] }
    """;

    readonly AssetTestEngine _t = new();

    public SceneLoaderTests() => TestTypes.Register();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Writes town.ab and loads it, leaving the bundle open so that SceneLoader can find its
    /// scenes. Call it before loading "town" or "cave".
    /// </summary>
    AssetBundle OpenSceneBundle()
    {
        var writer = new BundleWriter();
        writer.AddScene("maps/town/town.scene.json", Encoding.UTF8.GetBytes(TownScene));
        writer.AddScene("maps/town/cave.scene.json", """{"roots":[{"name":"Rock"}]}"""u8);
        writer.AddText("maps/town/notes.txt", "windy");
        writer.WriteToFile(_t.PathOf("town.ab"));
        return _t.Wait(AssetBundle.LoadFromFileAsync(_t.PathOf("town.ab"))).AssetBundle!;
    }

    /// <summary>
    /// The same scene must be found by full path, by a path in other letter case without its
    /// extension, and by bare name.
    /// </summary>
    [Theory]
    [InlineData("maps/town/town.scene.json")]
    [InlineData("Maps/Town/Town")]
    [InlineData("town")]
    public void A_bundle_scene_loads_additively_by_path_or_name_and_unloads(string nameOrPath)
    {
        var bundle = OpenSceneBundle();
        // The cave comes first although the town was added first, so the expected order is not the
        // order of adding.
        Assert.Equal(["maps/town/cave.scene.json", "maps/town/town.scene.json"], bundle.GetAllScenePaths());
        var before = _t.Engine.ActiveScene;

        var load = _t.Wait(SceneLoader.LoadSceneAsync(nameOrPath)!);

        Assert.True(load.IsSuccess);
        var scene = load.Scene!;
        Assert.Equal("town", scene.Name);
        Assert.Equal("maps/town/town.scene.json", scene.Path);
        Assert.Same(before, _t.Engine.ActiveScene);
        Assert.Contains(scene, _t.Engine.LoadedScenes);
        Assert.Equal(["Ground", "Mill"], scene.GetRootObjects().Select(o => o.Name));
        var mill = scene.GetRootObjects()[1].GetComponent<Spinner>()!;
        Assert.Equal(3f, mill.SpeedAtAwake);
        Assert.Same(scene.GetRootObjects()[0], mill.Target);
        Assert.Equal("windy", mill.Script!.Text);
        // Copied while the scene is loaded, so the objects can still be checked once it is gone.
        var objects = scene.GetRootObjects().ToArray();

        var unload = _t.Wait(SceneLoader.UnloadSceneAsync(nameOrPath)!);

        Assert.DoesNotContain(scene, _t.Engine.LoadedScenes);
        Assert.All(objects, o => Assert.False(o.IsAlive));
        Assert.Same(scene, unload.Scene);
        // The first unload took the scene out, so the same name now matches nothing and gives
        // null.
        Assert.Null(SceneLoader.UnloadSceneAsync(nameOrPath));
    }

    [Fact]
    public void Unknown_scenes_give_no_operation()
    {
        OpenSceneBundle();
        Assert.Null(SceneLoader.LoadSceneAsync("nowhere"));
        Assert.Contains(_t.Errors, e => e.Contains("nowhere"));
        // The open bundle contains "town", but no load was made, so there is nothing to unload.
        Assert.Null(SceneLoader.UnloadSceneAsync("town"));
        Assert.Null(SceneLoader.UnloadSceneAsync(_t.Engine.PersistentScene));
    }

    [Fact]
    public void A_scene_loaded_twice_gives_two_scenes()
    {
        OpenSceneBundle();
        var first = _t.Wait(SceneLoader.LoadSceneAsync("cave")!).Scene!;
        var second = _t.Wait(SceneLoader.LoadSceneAsync("cave")!).Scene!;
        Assert.NotSame(first, second);
        // With two scenes of one name loaded, unloading by name takes the one loaded first and
        // leaves the second.
        _t.Wait(SceneLoader.UnloadSceneAsync("cave")!);
        Assert.DoesNotContain(first, _t.Engine.LoadedScenes);
        Assert.Contains(second, _t.Engine.LoadedScenes);
    }

    [Fact]
    public void A_damaged_scene_fails_its_operation()
    {
        var writer = new BundleWriter();
        writer.AddScene("broken.scene.json", """{"roots":[{"name":"x","layer":99}]}"""u8);
        writer.WriteToFile(_t.PathOf("broken.ab"));
        _t.Wait(AssetBundle.LoadFromFileAsync(_t.PathOf("broken.ab")));
        // Counted after the bundle is open, so a half-built scene left behind by the failed load
        // would show as a difference.
        int scenes = _t.Engine.LoadedScenes.Count;

        var load = _t.Wait(SceneLoader.LoadSceneAsync("broken")!);

        Assert.False(load.IsSuccess);
        Assert.Equal(scenes, _t.Engine.LoadedScenes.Count);
        Assert.Contains(_t.Errors, e => e.Contains("broken"));
    }

    [Fact]
    public void Raw_mode_scenes_load_from_the_resources_folder()
    {
        string dir = Path.Combine(Resources.RootDirectory, "maps", "town");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "town.scene.json"), TownScene);
        // The text differs from the bundle's "windy", so finding it proves that the reference was
        // resolved from the folder.
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "raw wind");

        var load = _t.Wait(SceneLoader.LoadSceneAsync("Resources/maps/town/town")!);

        Assert.True(load.IsSuccess);
        Assert.Equal("town", load.Scene!.Name);
        Assert.Equal("raw wind", load.Scene.GetRootObjects()[1].GetComponent<Spinner>()!.Script!.Text);
        Assert.NotNull(SceneLoader.UnloadSceneAsync("Resources/maps/town/town"));
        // A path that climbs out of the Resources folder with ".." starts no operation.
        Assert.Null(SceneLoader.LoadSceneAsync("Resources/../../etc/passwd"));
    }
}
