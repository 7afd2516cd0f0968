/*
 * Runs the player and its first scene without a window and checks what they leave behind. Two
 * tests go through PlayerHost.Run for a whole run and judge it by its exit code and the lines
 * written to the console writer. The first-scene test steps an engine itself and looks at what the
 * headless backend recorded. A further test checks that a screenshot is refused without a window.
 * Application paths and the frame rate are process-wide, so these tests must not run beside
 * others.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Player.Tests;

public class HeadlessPlayerTests
{
    [Fact]
    public void A_headless_run_steps_the_test_scene_and_ends_after_the_frames_asked_for()
    {
        var console = new StringWriter();
        // The folder is only named here, not created, so finding it after the run shows that the
        // player made it.
        var writable = Path.Combine(Path.GetTempPath(), "vorsk-player-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            int code = PlayerHost.Run(new PlayerOptions { Headless = true, Frames = 5, FrameRate = 200, WritableDataDirectory = writable }, console);
            // Trimming removes the carriage return that Windows line endings leave after the
            // split; the line checks below would otherwise depend on the platform.
            var lines = console.ToString().Split('\n', StringSplitOptions.TrimEntries);

            Assert.Equal(0, code);
            Assert.True(Directory.Exists(writable));
            Assert.Equal(Path.GetFullPath(writable), Application.WritableDataPath);
            Assert.Contains(lines, m => m.StartsWith("Player: 5 frames, average "));
            Assert.Contains(lines, m => m.Contains("renderer Headless"));
            Assert.Equal(200, Application.TargetFrameRate);
        }
        finally
        {
            if (Directory.Exists(writable)) Directory.Delete(writable, true);
        }
    }

    [Theory]
    [InlineData("cubes")]
    [InlineData("rects")]
    public void The_bench_scene_plays_its_objects_and_reports_its_figures(string kind)
    {
        var console = new StringWriter();
        var root = Path.Combine(Path.GetTempPath(), "vorsk-bench-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The run is five frames longer than the warm-up. The summary has to say "over 5
            // frames", which shows that the warm-up is left out of the averages.
            var options = ObjectsBench.Prepare(new PlayerOptions { Headless = true, Frames = ObjectsBench.WarmUpFrames + 5, BenchObjects = 40, BenchKind = kind,
                WritableDataDirectory = Path.Combine(root, "writable") }, _ => { });
            Assert.NotNull(options);
            // The install root lies inside the temporary folder, so that whatever gets unpacked
            // there is removed with it at the end.
            options = SampleGame.Resolve(options!, installRoot: root);
            int code = PlayerHost.Run(options!, console);
            var lines = console.ToString().Split('\n', StringSplitOptions.TrimEntries);

            Assert.Equal(0, code);
            var summary = Assert.Single(lines, l => l.StartsWith("Player: bench average: "));
            // The object count and the kind in the summary come from the options, so this also
            // shows that both reached the scene.
            Assert.StartsWith($"Player: bench average: 40 {kind}, ", summary);
            Assert.EndsWith(" over 5 frames", summary);
            // Everything the scene draws shares one material: one draw call a frame.
            Assert.Matches(@"update [0-9.]+ ms/frame, 1 draw calls/frame", summary);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_first_scene_has_a_persistent_app_root_and_draws_the_test_scene()
    {
        using var engine = StandardEngine.CreateHeadless(540, 960);
        var backend = new HeadlessRenderBackend();
        StandardEngine.InstallRendering(engine, backend);

        var root = FirstScene.Build(engine);
        // One step is enough: the backend keeps what that frame drew, and the checks below read
        // its lists.
        engine.Step();

        Assert.Equal("_AppRoot", root.Name);
        Assert.True(root.IsPersistent);
        Assert.NotNull(Camera.Main);
        // Draws are traced back to scene objects by name, so renaming an object in the test scene
        // breaks these checks.
        var meshes = backend.Meshes.Select(m => m.Renderer!.SceneObject.Name).ToList();
        Assert.Contains("Cube", meshes);
        Assert.Contains("Plane", meshes);
        // The corner camera draws into its texture, and the HUD shows that texture and the frame rate.
        Assert.Contains(backend.Meshes, m => m.Target is { Name: "Corner View" });
        Assert.Contains(backend.Records, r => r.Overlay.Kind == OverlayCommandKind.Texture && r.Texture is RenderTexture { Name: "Corner View" });
        Assert.Contains(backend.Texts, t => t.Contains("fps"));
    }

    [Fact]
    public void A_headless_screenshot_is_refused_instead_of_writing_nothing()
    {
        var console = new StringWriter();
        // The exit code 2 sets the refusal apart from a finished run, which returns 0.
        Assert.Equal(2, PlayerHost.Run(new PlayerOptions { Headless = true, Frames = 1, Screenshot = Path.Combine(Path.GetTempPath(), "never.png") }, console));
        Assert.Contains("needs a window", console.ToString());
    }
}
