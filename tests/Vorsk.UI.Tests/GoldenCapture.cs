/*
 * Renders a UI in a real window and compares the frame pixel by pixel with a stored picture. Check
 * sets up engine, renderer, stage and camera, lets the caller build its UI, steps the engine,
 * takes a screenshot through a temporary file and tears everything down before comparing. In write
 * mode the picture goes to the source tree found by SourceFolder, whereas comparison reads the
 * copy beside the test binaries, so a new picture has to reach that folder before it counts.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Desktop;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

/// <summary>
/// Draws a UI built by a test with the raylib renderer and compares it with a stored picture under Golden/, allowing
/// for small rasteriser differences. Set VORSK_WRITE_GOLDEN=1 to store a new picture (look at it before committing it).
/// </summary>
internal static class GoldenCapture
{
    /// <summary>
    /// The build callback runs once the stage and camera exist; beforeShot runs after two steps,
    /// for changes that need a UI that has already been updated.
    /// </summary>
    public static void Check(string name, int width, int height, Action<EngineLoop> build, Action<EngineLoop>? beforeShot = null)
    {
        var engine = StandardEngine.Create(new RaylibWindow(width, height, "Vorsk UI golden"), paceFrames: false);
        var backend = new RaylibRenderBackend();
        Texture2D shot;
        try
        {
            var pipeline = StandardEngine.InstallRendering(engine, backend);
            Time.FixedStep = 0.0625f;
            Stage.Install(engine);
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.25f, 0.25f, 0.3f);
            build(engine);
            for (int i = 0; i < 2; i++) engine.Step();
            beforeShot?.Invoke(engine);
            string path = Path.Combine(Path.GetTempPath(), $"vorsk-ui-golden-{Guid.NewGuid():N}.png");
            bool written = false;
            // The flag stays false both when the event reports failure and when it is never
            // raised. It is read right after the next step, so the screenshot has to be finished
            // within that step.
            pipeline.ScreenshotTaken += (_, ok) => written = ok;
            pipeline.RequestScreenshot(path);
            engine.Step();
            Assert.True(written, "no screenshot");
            shot = Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
            // Keeps the latest frame under a fixed name for a look after a failure, while the
            // unique file is deleted.
            File.Copy(path, Path.Combine(Path.GetTempPath(), $"vorsk-ui-golden-{name}-last.png"), overwrite: true);
            File.Delete(path);
        }
        finally
        {
            // Runs after a failed assertion too, so packages and the window do not leak into the
            // next test.
            UIPackage.RemoveAllPackages();
            engine.Dispose();
            backend.Dispose();
        }

        if (Environment.GetEnvironmentVariable("VORSK_WRITE_GOLDEN") == "1")
        {
            File.WriteAllBytes(Path.Combine(SourceFolder, name + ".png"), shot.EncodeToPng());
            return;
        }
        string stored = Path.Combine(AppContext.BaseDirectory, "Golden", name + ".png");
        Assert.True(File.Exists(stored), $"no stored picture at {stored}; run with VORSK_WRITE_GOLDEN=1 to make one");
        var golden = Texture2D.FromImageBytes(File.ReadAllBytes(stored))!;
        // Sizes must agree first, because the loop reads both pictures at the same coordinates.
        Assert.Equal((golden.Width, golden.Height), (shot.Width, shot.Height));
        int differing = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                Color32 a = shot.GetPixel(x, y), b = golden.GetPixel(x, y);
                // A pixel differs when any colour channel is off by more than 40 of 255; alpha is
                // not compared. Up to one pixel in a hundred may differ.
                if (Math.Abs(a.R - b.R) > 40 || Math.Abs(a.G - b.G) > 40 || Math.Abs(a.B - b.B) > 40) differing++;
            }
        Assert.True(differing <= shot.Width * shot.Height / 100, $"{differing} pixels differ from {name}.png (see vorsk-ui-golden-{name}-last.png in the temp folder)");
    }

    static string SourceFolder
    {
        get
        {
            // Walks up from the output folder to the first ancestor that contains the source
            // Golden folder, and falls back to the output copy when there is none.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "Vorsk.UI.Tests", "Golden");
                if (Directory.Exists(candidate)) return candidate;
            }
            return Path.Combine(AppContext.BaseDirectory, "Golden");
        }
    }
}
