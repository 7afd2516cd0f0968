/*
 * Plays the sample game through HostRun and checks scenes, sound, travel between maps and
 * restarts. Each test passes in the game's config, points Application.DataPath and
 * Resources.AssetsDirectory at the game folder, and only then runs frames. Progress is mostly read
 * from log messages, which pile up over the whole run, restarts included, so repeated events are
 * told apart by counting. FrameUntil and similar bounded loops wait for work on the thread pool,
 * and Playing lists the clips that can be heard.
 */
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.Client.Tests.App;
using Vorsk.Engine.Assets;
using VorskClient;

namespace Vorsk.Client.Tests.Script;

/// <summary>The repository's sample game (game/) under the real host, without a renderer.</summary>
public class SampleGameTests : IDisposable
{
    /// <summary>
    /// The assets folder is a static setting that each test changes, so it is cleared for whatever
    /// runs next.
    /// </summary>
    public void Dispose() => Resources.AssetsDirectory = null;

    static string GameFolder
    {
        // Walks up from the folder of the test binaries and takes the first "game" folder that
        // holds a config.json, so the result doesn't depend on the build's output depth or the
        // working directory.
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "game");
                if (File.Exists(Path.Combine(candidate, "config.json"))) return candidate;
            }
            throw new DirectoryNotFoundException("game/ not found");
        }
    }

    [Fact]
    public void The_game_builds_its_scene_turns_the_cube_and_rebuilds_it_once_after_a_restart()
    {
        using var run = new HostRun(File.ReadAllText(Path.Combine(GameFolder, "config.json")));
        Application.DataPath = GameFolder;
        Resources.AssetsDirectory = Path.Combine(GameFolder, "Assets");
        run.Frame(3);
        Assert.IsType<RunningState>(run.CurrentState);
        // The cube is the town's: it comes with the town's map, whose scene loads on the thread pool.
        FrameUntil(run, () => SceneObject.Find("Cube") != null, "the town's map");
        var cube = SceneObject.Find("Cube")!;
        var before = cube.Transform.Rotation;
        run.Frame(2);
        Assert.NotEqual(before, cube.Transform.Rotation);
        // The game's two cameras, besides the UI's stage camera and the black extra camera.
        Assert.Equal(2, run.Engine.FindObjectsOfType<Camera>().Count(c => c.SceneObject.Name is not ("Stage Camera" or "_ExtraCamera")));
        // Single also requires that exactly one camera has this name; a target texture means it
        // draws into an image rather than to the screen.
        Assert.NotNull(run.Engine.FindObjectsOfType<Camera>().Single(c => c.SceneObject.Name == "Corner Camera").TargetTexture);

        ScriptManager.Instance.DoString("VorskClient.AppDelegate.GetInstance():Restart()");
        run.Frame(6);
        Assert.IsType<RunningState>(run.CurrentState);
        run.Frame(1);
        // One message is from the first start and one from the restart; a third would mean that
        // the game started twice.
        Assert.Equal(2, run.Log.Messages.Count(m => m == "sample game: Start"));
        FrameUntil(run, () => run.Log.Messages.Count(m => m == "walking: navigation mesh of the town built") == 2, "the town's map after the restart");
        // Exactly one cube may exist, and the old object must be dead, so the one found was built
        // by the restart.
        Assert.Single(run.Engine.FindObjectsOfType<MeshFilter>(), m => m.SceneObject.Name == "Cube");
        Assert.False(cube.IsAlive);
        Assert.Empty(run.Log.Errors);
    }
    [Fact]
    public void The_intro_cross_fades_to_its_music_and_back_and_selecting_an_npc_clicks_and_chimes_from_where_it_stands()
    {
        using var run = new HostRun(File.ReadAllText(Path.Combine(GameFolder, "config.json")));
        Application.DataPath = GameFolder;
        Resources.AssetsDirectory = Path.Combine(GameFolder, "Assets");
        // Gives the intro up to 300 frames to begin. Running out isn't reported here but shows in
        // the music assertion below.
        for (int i = 0; i < 300 && !run.Log.Messages.Contains("cutscene: playing the intro (Space skips)"); i++) run.Frame();
        // The intro's track loads on the thread pool; the town theme fades out meanwhile.
        for (int i = 0; i < 300 && !Playing(run, "music").Contains("intro_theme"); i++) { Thread.Sleep(5); run.Frame(); }
        Assert.True(Playing(run, "music").Contains("intro_theme"), string.Join("\n", run.Log.Messages));

        // Ends the intro early from outside, after which the game has to fade back to the town's
        // music.
        run.Engine.FindObjectsOfType<TimelineController>().Single().StopTimeline();
        for (int i = 0; i < 300 && !Playing(run, "music").Contains("town_theme"); i++) { Thread.Sleep(5); run.Frame(); }
        Assert.Contains("town_theme", Playing(run, "music"));

        var mira = SceneObject.Find("Mira the baker")!;
        // Calls the handler that the game put on the baker directly, without simulating a pointer;
        // it has to be set by now.
        mira.GetComponent<ClickEventTriggerListener>()!.onClick!(0, 0);
        // The click is shorter than a frame or two: collect what each frame has playing.
        var heard = new HashSet<string>();
        AudioSource? chime = null;
        for (int i = 0; i < 300 && heard.Count < 2; i++)
        {
            Thread.Sleep(5);
            run.Frame();
            heard.UnionWith(Playing(run, "audio"));
            // Keeps the first chime source seen playing, because its sound may be over by the time
            // the loop ends.
            chime ??= run.Engine.FindObjectsOfType<AudioSource>().FirstOrDefault(s => s.IsPlaying && s.Clip?.Name.Contains("chime") == true);
        }
        // Sorting makes the comparison independent of the set's order. Only sources whose name
        // starts with "audio" were collected, so the music doesn't count.
        Assert.Equal(["chime", "click"], heard.Order());
        // A blend of 1 is fully positional sound. The source must stand at the baker's X and Z, to
        // three decimals; height isn't compared.
        Assert.Equal(1f, chime!.SpatialBlend);
        Assert.Equal(mira.Transform.Position.X, chime.Transform.Position.X, 3);
        Assert.Equal(mira.Transform.Position.Z, chime.Transform.Position.Z, 3);
        Assert.Single(run.Engine.FindObjectsOfType<AudioListener>());
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void The_door_unloads_the_map_left_with_its_objects_and_builds_the_next_map_its_mesh_and_settings_for_the_same_player()
    {
        using var run = new HostRun(File.ReadAllText(Path.Combine(GameFolder, "config.json")));
        Application.DataPath = GameFolder;
        Resources.AssetsDirectory = Path.Combine(GameFolder, "Assets");
        FrameUntil(run, () => run.Log.Messages.Contains("cutscene: playing the intro (Space skips)"), "cut-scene");
        run.Engine.FindObjectsOfType<TimelineController>().Single().StopTimeline();
        run.Frame();
        // Held across both trips, so the loop can check that the same player object survives each
        // change of map.
        var player = SceneObject.Find("Player")!;

        // Each map in turn: its scene and root, objects only it has, the scene and objects of the map left.
        (string Area, string Root, string Has, string Left, string LeftRoot, string Gone)[] trips =
        [
            ("meadow", "Meadow Map", "Gate to the Town", "town", "Town Map", "Mira the baker"),
            ("town", "Town Map", "Mira the baker", "meadow", "Meadow Map", "Gate to the Town"),
        ];
        foreach (var (area, root, has, left, leftRoot, gone) in trips)
        {
            // Counted before the trip starts, because lines from the start of the game or an
            // earlier trip stay in the log. The waits below look for a higher count, not just for
            // the text.
            int arrivals = run.Log.Messages.Count(m => m == $"world: arrived in the {area}");
            int meshes = run.Log.Messages.Count(m => m == $"walking: navigation mesh of the {area} built");
            // Asked again until it starts: the screen clears after the last arrival before the player can go on.
            FrameUntil(run, () =>
            {
                // For the first trip this runs
                // require("app").world:Travel(require("world.area").meadow).
                ScriptManager.Instance.DoString($"""require("app").world:Travel(require("world.area").{area})""");
                return run.Log.Messages.Contains($"world: travelling to {area}");
            }, $"start for the {area}");
            FrameUntil(run, () => run.Log.Messages.Count(m => m == $"world: arrived in the {area}") > arrivals, $"arrival in the {area}");

            var scenes = run.Engine.LoadedScenes.Select(s => s.Name).ToList();
            Assert.Contains(area, scenes);
            Assert.DoesNotContain(left, scenes);
            // The object must hang under the new map's root, not merely exist somewhere in the
            // scene.
            Assert.Equal(root, SceneObject.Find(has)?.Transform.Root.SceneObject.Name);
            Assert.Null(SceneObject.Find(leftRoot));
            Assert.Null(SceneObject.Find(gone));
            // The meadow's mesh comes from a background build a few frames later.
            FrameUntil(run, () => run.Log.Messages.Count(m => m == $"walking: navigation mesh of the {area} built") > meshes, $"{area} mesh");
            // The map's settings came with it; it has no baked light, so the lit shader keeps the sun's.
            Assert.True(RenderSettings.Fog);
            Assert.False(Shader.IsKeywordEnabled(LightmapSettings.Keyword));
            Assert.True(player.IsAlive);
            Assert.Same(player, SceneObject.Find("Player"));
        }
        // After the round trip there is exactly one baker: the town's first set of objects went
        // away and one new set was built.
        Assert.Single(run.Engine.FindObjectsOfType<MeshFilter>(), m => m.SceneObject.Name == "Mira the baker");
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void A_restart_in_the_meadow_starts_again_in_the_town_without_the_meadow_left_over()
    {
        using var run = new HostRun(File.ReadAllText(Path.Combine(GameFolder, "config.json")));
        Application.DataPath = GameFolder;
        Resources.AssetsDirectory = Path.Combine(GameFolder, "Assets");
        FrameUntil(run, () => run.Log.Messages.Contains("cutscene: playing the intro (Space skips)"), "cut-scene");
        run.Engine.FindObjectsOfType<TimelineController>().Single().StopTimeline();
        FrameUntil(run, () =>
        {
            // The request is repeated before every frame until the arrival is logged, as an early
            // one may come while the game can't travel yet.
            ScriptManager.Instance.DoString("""require("app").world:Travel(require("world.area").meadow)""");
            return run.Log.Messages.Contains("world: arrived in the meadow");
        }, "arrival in the meadow");

        ScriptManager.Instance.DoString("VorskClient.AppDelegate.GetInstance():Restart()");
        // The first build belongs to the original start and the second to the restart, so waiting
        // for two skips the old line.
        FrameUntil(run, () => run.Log.Messages.Count(m => m == "walking: navigation mesh of the town built") == 2, "the town after the restart");
        run.Frame(2);

        // Other loaded scenes are filtered out. The comparison covers the whole remaining list, so
        // a second copy of the town would fail as well as a leftover meadow.
        Assert.Equal(["town"], run.Engine.LoadedScenes.Select(s => s.Name).Where(n => n is "town" or "meadow"));
        Assert.Null(SceneObject.Find("Meadow Map"));
        Assert.Single(run.Engine.FindObjectsOfType<MeshFilter>(), m => m.SceneObject.Name == "Mira the baker");
        Assert.True(RenderSettings.Fog);
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// Runs up to 400 frames until the condition holds; the 5 ms pause before each gives loads on
    /// the thread pool time to finish.
    /// </summary>
    static void FrameUntil(HostRun run, Func<bool> done, string what)
    {
        for (int i = 0; i < 400 && !done(); i++)
        {
            Thread.Sleep(5);
            run.Frame();
        }
        // The condition is evaluated once more here, even after it has ended the loop. One with
        // side effects, such as a travel request, must therefore bear being run again after
        // success, and one that holds for a single frame only must not be used.
        Assert.True(done(), $"no {what} after 400 frames:\n" + string.Join("\n", run.Log.Messages));
    }

    /// <summary>
    /// Gives the clip names without folder and extension, so callers can compare with plain names
    /// such as "town_theme". The prefix of the scene object's name separates the "music" sources
    /// from the "audio" ones.
    /// </summary>
    static string[] Playing(HostRun run, string sourcePrefix) =>
        run.Engine.FindObjectsOfType<AudioSource>()
            .Where(s => s.IsPlaying && s.SceneObject.Name.StartsWith(sourcePrefix) && s.Clip is not null)
            .Select(s => Path.GetFileNameWithoutExtension(s.Clip!.Name))
            .ToArray();
}
