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
}
