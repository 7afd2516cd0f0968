/*
 * Draws one screen that combines many drawing features with a 3D scene and compares the frame with
 * a stored picture. WriteShowcase generates the images and JSON descriptions in a temporary
 * package folder; the test loads them, adds a flat screen and a world-space label over a cube, and
 * steps the engine until a screenshot is written. The frame is decoded into memory before engine
 * and renderer are disposed, and only then stored or compared. Changing a size, colour or position
 * in the package or the scene changes the expected picture, which then has to be written anew.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Desktop;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

/// <summary>
/// A test package drawn by the raylib renderer and compared with the stored picture Golden/showcase.png: a nine-slice
/// panel, a tiled image, gradient and outlined text in the built-in font and a serif font, a clipped child, a greyed
/// image, a movie clip on its second frame and a world-space panel over a cube. Set VORSK_WRITE_GOLDEN=1 to store a
/// new picture (then look at it before committing it).
/// </summary>
public class GoldenScreenshotTests
{
    /// <summary>
    /// Used for the window and matched by the 480 × 320 of Screen.json, so one design pixel falls
    /// on one window pixel as long as the content scale is 1.
    /// </summary>
    const int Width = 480, Height = 320;

    /// <summary>
    /// The copy beside the test binaries, which the comparison reads. A newly written picture goes
    /// to SourceGoldenPath instead and has to be copied here, as by a build, before it is used.
    /// </summary>
    static string GoldenPath => Path.Combine(AppContext.BaseDirectory, "Golden", "showcase.png");

    static string SourceGoldenPath
    {
        get
        {
            // Climbs from the output folder until an ancestor contains
            // tests/Vorsk.UI.Tests/Golden, so the picture lands in the source tree whatever the
            // build configuration. Without such a folder the path beside the binaries is used.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "Vorsk.UI.Tests", "Golden");
                if (Directory.Exists(candidate)) return Path.Combine(candidate, "showcase.png");
            }
            return GoldenPath;
        }
    }

    /// <summary>
    /// Fills the package folder and has to finish before the package is loaded. File names matter:
    /// the names used by "src" and "font", and the keys in package.json, are the file names without
    /// their extension.
    /// </summary>
    static void WriteShowcase(TestPackage pkg)
    {
        pkg.Image("stripes", 8, 8, new Color32(250, 210, 60, 255));
        // A panel with a dark border that nine-slicing must keep 4 pixels thick.
        var panel = new Texture2D(16, 16);
        // Columns and rows 0 to 3 and 12 to 15 are dark, which leaves a light 8 × 8 centre. It
        // matches the "scale9" rectangle [4, 4, 8, 8] below; change one and the other has to
        // follow, or the border will stretch with the panel.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                panel.SetPixel(x, y, x < 4 || y < 4 || x > 11 || y > 11 ? new Color(0.1f, 0.2f, 0.5f) : new Color(0.6f, 0.75f, 1f));
        File.WriteAllBytes(Path.Combine(pkg.Folder, "panel.png"), panel.EncodeToPng());
        // Tiles: a checker of 8-pixel squares.
        var tile = new Texture2D(16, 16);
        // Integer division gives the square: (0, 0) sums to 0 and is white, (8, 0) sums to 1 and
        // is green, (8, 8) sums to 2 and is white again. Drawn at 100 × 60, the 16-pixel tile
        // repeats 6.25 times across and 3.75 times down, so partly cut tiles are covered as well.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                tile.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new Color(1, 1, 1) : new Color(0.2f, 0.6f, 0.2f));
        File.WriteAllBytes(Path.Combine(pkg.Folder, "checker.png"), tile.EncodeToPng());
        // The two frames get clearly different colours, so it is easy to see in the picture which
        // one is showing.
        pkg.Image("frame0", 20, 20, new Color32(255, 0, 0, 255));
        pkg.Image("frame1", 20, 20, new Color32(0, 200, 255, 255));
        // The font comes from the test's own folder and not from the system, so the glyph shapes
        // do not depend on the machine. Its new name is what "font": "Serif" refers to.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Golden", "SerifBold.ttf"), Path.Combine(pkg.Folder, "Serif.ttf"));
        pkg.Write("package.json", """
            { "id": "show01", "name": "Main",
              "images": { "panel": { "scale9": [4, 4, 8, 8] }, "checker": { "tile": true } },
              "movieclips": { "blink": { "frames": ["frame0", "frame1"], "interval": 10, "loop": true } } }
            """);
        // The same "stripes" image appears greyed and in colour side by side, so greying is the
        // only difference between the two. Frames count from 0, so "frame": 1 is the second one,
        // and "playing": false holds it there however many steps run before the screenshot.
        pkg.Write("Screen.json", """
            { "width": 480, "height": 320, "children": [
              { "kind": "image", "name": "panel", "src": "panel", "rect": [10, 10, 220, 140] },
              { "kind": "text", "name": "title", "rect": [20, 20, 200, 40], "text": "Vorsk UI", "fontSize": 32, "color": "#ffffff",
                "gradient": ["#ffff00", "#ffff00", "#ff4000", "#ff4000"], "stroke": 2, "strokeColor": "#000000" },
              { "kind": "text", "name": "serif", "rect": [20, 70, 200, 30], "text": "Serif text", "font": "Serif", "fontSize": 24, "color": "#202020",
                "shadowOffset": [2, 2], "strokeColor": "#ffffff" },
              { "kind": "image", "name": "checker", "src": "checker", "rect": [250, 10, 100, 60] },
              { "kind": "component", "name": "clip", "src": "Clip", "rect": [250, 90, 60, 40] },
              { "kind": "image", "name": "grey", "src": "stripes", "rect": [330, 90, 40, 40], "grayed": true },
              { "kind": "image", "name": "colour", "src": "stripes", "rect": [380, 90, 40, 40] },
              { "kind": "movieclip", "name": "blink", "src": "blink", "rect": [430, 90, 20, 20], "frame": 1, "playing": false } ] }
            """);
        // The magenta shape runs from (-20, -20) to (80, 60), 20 pixels beyond every edge of the
        // 60 × 40 component. Only "overflow": "hidden" keeps it from spilling over the
        // surroundings; the black square lies fully inside and must stay whole.
        pkg.Write("Clip.json", """
            { "width": 60, "height": 40, "overflow": "hidden", "children": [
              { "kind": "graph", "name": "big", "rect": [-20, -20, 100, 80], "fillColor": "#ff00ff" },
              { "kind": "graph", "name": "dot", "rect": [10, 10, 20, 20], "fillColor": "#000000" } ] }
            """);
        // The background colour has an alpha of c0, about three quarters opaque, so what lies
        // behind the label shows through and blending in the 3D scene is part of the picture.
        pkg.Write("Label.json", """
            { "width": 120, "height": 40, "children": [
              { "kind": "graph", "name": "bg", "rect": [0, 0, 120, 40], "fillColor": "#000000c0", "lineSize": 2, "lineColor": "#ffffff" },
              { "kind": "text", "name": "name", "rect": [0, 6, 120, 30], "text": "Cube", "fontSize": 22, "color": "#ffffff", "align": "center", "autoSize": "none" } ] }
            """);
    }

    /// <summary>
    /// Setup order matters: rendering is installed before the stage, and the stage before
    /// GRoot.Instance is used. The package has to be loaded before the screen and the label are
    /// created from it.
    /// </summary>
    [DisplayFact]
    public void The_showcase_package_matches_the_stored_picture()
    {
        using var pkg = new TestPackage();
        WriteShowcase(pkg);
        var engine = StandardEngine.Create(new RaylibWindow(Width, Height, "Vorsk UI golden"), paceFrames: false);
        var backend = new RaylibRenderBackend();
        Texture2D shot;
        try
        {
            var pipeline = StandardEngine.InstallRendering(engine, backend);
            Time.FixedStep = 0.1f;
            Stage.Install(engine);
            var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            camObject.Transform.Position = new Vector3(0, 0.5f, -5);
            var camera = camObject.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.25f, 0.25f, 0.3f);
            var cube = new SceneObject("Cube");
            cube.Transform.Position = new Vector3(1.2f, -0.8f, 0);
            // Turned about two axes, so that several faces and slanted edges of the cube are in
            // view.
            cube.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0);
            cube.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cube(1.2f);
            cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Color = new Color(0.9f, 0.5f, 0.2f) };

            Assert.NotNull(UIPackage.AddPackageFromFolder(pkg.Folder));
            var screen = (GComponent)UIPackage.CreateObject("Main", "Screen")!;
            screen.FairyBatching = true;
            GRoot.Instance!.AddChild(screen);
            var label = new SceneObject("Label");
            label.Transform.Position = new Vector3(1.2f, 0.3f, 0);
            // UI sizes are in pixels while the scene works in units of about one cube, so the
            // label is scaled down a hundredfold.
            label.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            var panel = label.AddComponent<UIPanel>();
            panel.PackageName = "Main";
            panel.ComponentName = "Label";
            panel.RenderMode = RenderMode.WorldSpace;
            // Comes after the package, component and render mode are set, since they decide what
            // is created; the next line relies on UI being there at once.
            panel.CreateUI();
            panel.UI!.Center();

            // Two steps let the UI and the scene settle; the screenshot is requested afterwards
            // and taken by a third.
            for (int i = 0; i < 2; i++) engine.Step();
            string path = Path.Combine(Path.GetTempPath(), $"vorsk-ui-golden-{Guid.NewGuid():N}.png");
            bool written = false;
            // Stays false if no event arrives or if it reports a failure, and either way the
            // assertion after the step stops the test.
            pipeline.ScreenshotTaken += (_, ok) => written = ok;
            pipeline.RequestScreenshot(path);
            engine.Step();
            Assert.True(written, "no screenshot");
            shot = Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
            File.Copy(path, Path.Combine(Path.GetTempPath(), "vorsk-ui-golden-last.png"), overwrite: true);
            File.Delete(path);
        }
        finally
        {
            // Packages, engine and backend are released even when an assertion above fails, since
            // loaded packages are static state that other tests would see.
            UIPackage.RemoveAllPackages();
            engine.Dispose();
            backend.Dispose();
        }

        // In write mode the test stores the frame and ends without comparing, so the variable must
        // not stay set for normal runs.
        if (Environment.GetEnvironmentVariable("VORSK_WRITE_GOLDEN") == "1")
        {
            File.WriteAllBytes(SourceGoldenPath, shot.EncodeToPng());
            return;
        }
        Assert.True(File.Exists(GoldenPath), $"no stored picture at {GoldenPath}; run with VORSK_WRITE_GOLDEN=1 to make one");
        var golden = Texture2D.FromImageBytes(File.ReadAllBytes(GoldenPath))!;
        Assert.Equal((golden.Width, golden.Height), (shot.Width, shot.Height));
        int differing = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                Color32 a = shot.GetPixel(x, y), b = golden.GetPixel(x, y);
                // Each colour channel may be off by up to 40 of 255 and alpha is ignored. At 480 ×
                // 320 the limit below is 153,600 / 100 = 1,536 differing pixels.
                if (Math.Abs(a.R - b.R) > 40 || Math.Abs(a.G - b.G) > 40 || Math.Abs(a.B - b.B) > 40) differing++;
            }
        // Software rasterisers differ slightly at glyph and triangle edges.
        Assert.True(differing <= shot.Width * shot.Height / 100, $"{differing} pixels differ from the stored picture (see vorsk-ui-golden-last.png in the temp folder)");
    }
}
