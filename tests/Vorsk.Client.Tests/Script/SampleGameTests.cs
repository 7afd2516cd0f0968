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
    public void Dispose() => Resources.AssetsDirectory = null;

    static string GameFolder
    {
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
        var cube = SceneObject.Find("Cube")!;
        var before = cube.Transform.Rotation;
        run.Frame(2);
        Assert.NotEqual(before, cube.Transform.Rotation);
        // The game's two cameras, besides the UI's stage camera and the black extra camera.
        Assert.Equal(2, run.Engine.FindObjectsOfType<Camera>().Count(c => c.SceneObject.Name is not ("Stage Camera" or "_ExtraCamera")));
        Assert.NotNull(run.Engine.FindObjectsOfType<Camera>().Single(c => c.SceneObject.Name == "Corner Camera").TargetTexture);

        ScriptManager.Instance.DoString("VorskClient.AppDelegate.GetInstance():Restart()");
        run.Frame(6);
        Assert.IsType<RunningState>(run.CurrentState);
        run.Frame(1);
        Assert.Equal(2, run.Log.Messages.Count(m => m == "sample game: Start"));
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
        for (int i = 0; i < 300 && !run.Log.Messages.Contains("cutscene: playing the intro (Space skips)"); i++) run.Frame();
        // The intro's track loads on the thread pool; the town theme fades out meanwhile.
        for (int i = 0; i < 300 && !Playing(run, "music").Contains("intro_theme"); i++) { Thread.Sleep(5); run.Frame(); }
        Assert.True(Playing(run, "music").Contains("intro_theme"), string.Join("\n", run.Log.Messages));

        run.Engine.FindObjectsOfType<TimelineController>().Single().StopTimeline();
        for (int i = 0; i < 300 && !Playing(run, "music").Contains("town_theme"); i++) { Thread.Sleep(5); run.Frame(); }
        Assert.Contains("town_theme", Playing(run, "music"));

        var mira = SceneObject.Find("Mira the baker")!;
        mira.GetComponent<ClickEventTriggerListener>()!.onClick!(0, 0);
        // The click is shorter than a frame or two: collect what each frame has playing.
        var heard = new HashSet<string>();
        AudioSource? chime = null;
        for (int i = 0; i < 300 && heard.Count < 2; i++)
        {
            Thread.Sleep(5);
            run.Frame();
            heard.UnionWith(Playing(run, "audio"));
            chime ??= run.Engine.FindObjectsOfType<AudioSource>().FirstOrDefault(s => s.IsPlaying && s.Clip?.Name.Contains("chime") == true);
        }
        Assert.Equal(["chime", "click"], heard.Order());
        Assert.Equal(1f, chime!.SpatialBlend);
        Assert.Equal(mira.Transform.Position.X, chime.Transform.Position.X, 3);
        Assert.Equal(mira.Transform.Position.Z, chime.Transform.Position.Z, 3);
        Assert.Single(run.Engine.FindObjectsOfType<AudioListener>());
        Assert.Empty(run.Log.Errors);
    }

    static string[] Playing(HostRun run, string sourcePrefix) =>
        run.Engine.FindObjectsOfType<AudioSource>()
            .Where(s => s.IsPlaying && s.SceneObject.Name.StartsWith(sourcePrefix) && s.Clip is not null)
            .Select(s => Path.GetFileNameWithoutExtension(s.Clip!.Name))
            .ToArray();
}
