using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Runtime.CompilerServices;
using Vorsk.Engine.Desktop;

namespace Vorsk.Player.Tests;

/// <summary>
/// The engine test scene, rendered by the desktop renderer with fixed frame steps, against a stored picture.
/// After a deliberate change of the look, run with VORSK_UPDATE_GOLDEN=1 to store the new picture.
/// </summary>
public class GoldenPictureTests
{
    const int Width = 270, Height = 480;
    // Software OpenGL gives the same picture on every run; the tolerance absorbs rounding differences between drivers.
    const int ChannelTolerance = 24;
    const double AllowedDifferentPixels = 0.005;

    static string GoldenPath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Golden", "engine-test-scene.png");

    [DisplayFact]
    public void The_test_scene_looks_like_its_golden_picture()
    {
        var shotPath = Path.Combine(Path.GetTempPath(), $"vorsk-golden-{Guid.NewGuid():N}.png");
        using (var engine = StandardEngine.Create(new RaylibWindow(Width, Height, "Vorsk golden"), paceFrames: false))
        {
            Time.FixedStep = 1f / 45f;
            var backend = new RaylibRenderBackend();
            var pipeline = StandardEngine.InstallRendering(engine, backend);
            EngineTestScene.Build();
            for (int i = 0; i < 9; i++) engine.Step();
            pipeline.RequestScreenshot(shotPath);
            engine.Step();
            engine.Shutdown();
            backend.Dispose();
        }
        RenderSettings.Reset();

        var golden = GoldenPath();
        if (Environment.GetEnvironmentVariable("VORSK_UPDATE_GOLDEN") == "1")
        {
            File.Copy(shotPath, golden, true);
            return;
        }
        Assert.True(File.Exists(golden), $"no golden picture at {golden}; run once with VORSK_UPDATE_GOLDEN=1 to store {shotPath}");
        var expected = Texture2D.FromImageBytes(File.ReadAllBytes(golden))!;
        var actual = Texture2D.FromImageBytes(File.ReadAllBytes(shotPath))!;
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));

        var e = expected.GetPixels32();
        var a = actual.GetPixels32();
        int different = 0;
        for (int i = 0; i < e.Length; i++)
        {
            int d = Math.Max(Math.Abs(e[i].R - a[i].R), Math.Max(Math.Abs(e[i].G - a[i].G), Math.Abs(e[i].B - a[i].B)));
            if (d > ChannelTolerance) different++;
        }
        double share = different / (double)e.Length;
        Assert.True(share <= AllowedDifferentPixels, $"{different} of {e.Length} pixels differ from the golden picture; this run's picture: {shotPath}");
        File.Delete(shotPath);
    }
}
