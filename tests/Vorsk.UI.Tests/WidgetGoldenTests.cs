/*
 * Renders a screen of widgets through raylib, brings them into their states by scripted input and
 * compares a screenshot with a stored picture. The test writes its extra component and emoji
 * picture, builds an engine with a real window but headless input, steps it through the gestures,
 * and requests the screenshot last. The engine is torn down before the comparison, which works on
 * the decoded image alone. In writing mode the picture is stored in the source tree and nothing is
 * compared.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Desktop;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

/// <summary>
/// The widgets drawn by the raylib renderer, driven by scripted input, compared with Golden/widgets.png: a button held
/// down, a selected check box, a slider dragged to 70, a progress bar half full, a focused text input with its caret,
/// and rich text with colours, bold, italic, underline, an emoji and a link. Set VORSK_WRITE_GOLDEN=1 to store a new
/// picture (then look at it before committing it).
/// </summary>
public class WidgetGoldenTests
{
    const int Width = 480, Height = 320;

    static string GoldenFolder => Path.Combine(AppContext.BaseDirectory, "Golden");

    /// <summary>
    /// Walks up from the test binaries until a parent holds the source Golden folder, so a new
    /// picture lands where it can be committed. If none is found, it falls back to the folder
    /// beside the binaries.
    /// </summary>
    static string SourceGoldenFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "Vorsk.UI.Tests", "Golden");
                if (Directory.Exists(candidate)) return candidate;
            }
            return GoldenFolder;
        }
    }

    static void WriteSmile(TestPackage pkg)
    {
        var t = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // The centre of 32 pixels lies between pixels 15 and 16, hence 15.5, which keeps
                // the face symmetric.
                float dx = x - 15.5f, dy = y - 15.5f, d = MathF.Sqrt(dx * dx + dy * dy);
                // Two blocks around dx 6 and -6. Pixel (21, 21) has dx 5.5 and dy 5.5, so it
                // belongs to an eye.
                bool eye = (MathF.Abs(dx - 6) < 2.5f || MathF.Abs(dx + 6) < 2.5f) && dy > 3 && dy < 9;
                // An arc cut from a ring: pixel (15, 6) has dy -9.5 and a distance of about 9.5,
                // so it is mouth.
                bool mouth = d > 8 && d < 11 && dy < -3;
                t.SetPixel(x, y, d > 15.5f ? new Color(0, 0, 0, 0) : eye || mouth ? new Color(0.2f, 0.1f, 0f) : new Color(1f, 0.85f, 0.1f));
            }
        File.WriteAllBytes(Path.Combine(pkg.Folder, "smile.png"), t.EncodeToPng());
    }

    [DisplayFact]
    public void The_widgets_in_their_main_states_match_the_stored_picture()
    {
        using var pkg = new WidgetPackage();
        // The picture and Showcase.json must be in the folder before pkg.Load reads it.
        WriteSmile(pkg.Package);
        pkg.Package.Write("Showcase.json", """
            { "width": 480, "height": 320, "children": [
                { "kind": "graph", "name": "back", "rect": [0, 0, 480, 320], "fillColor": "#283040" },
                { "kind": "component", "name": "ok", "src": "Button", "rect": [20, 20, 160, 50], "title": "Pressed" },
                { "kind": "component", "name": "mute", "src": "Check", "rect": [210, 25, 40, 40], "selected": true },
                { "kind": "component", "name": "volume", "src": "Slider", "rect": [20, 100, 220, 30], "value": 0 },
                { "kind": "component", "name": "hp", "src": "Progress", "rect": [20, 150, 220, 30], "value": 50, "titleType": "percent" },
                { "kind": "graph", "name": "field", "rect": [260, 100, 200, 40], "fillColor": "#ffffff" },
                { "kind": "inputtext", "name": "name", "rect": [266, 104, 190, 32], "fontSize": 24, "text": "", "prompt": "Name" },
                { "kind": "richtext", "name": "chat", "rect": [20, 200, 440, 100], "fontSize": 22, "color": "#ffffff", "autoSize": "height",
                  "text": "<font color='#ffd040'>Gold</font> <b>bold</b> <i>italic</i> <u>line</u> \ud83d\ude00 <a href='shop'><font color='#60c0ff'><u>a link</u></font></a><br/><font size='16'>second line</font>" } ] }
            """);
        var input = new HeadlessInputBackend();
        var engine = StandardEngine.Create(new RaylibWindow(Width, Height, "Vorsk widgets golden"), input: input, paceFrames: false);
        var backend = new RaylibRenderBackend();
        Texture2D shot;
        try
        {
            var pipeline = StandardEngine.InstallRendering(engine, backend);
            // A fixed step makes the caret's blink the same in each run, whatever the machine's
            // speed.
            Time.FixedStep = 0.1f;
            var stage = Stage.Install(engine);
            var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            var camera = camObject.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
            pkg.Load();
            var screen = (GComponent)UIPackage.CreateObject("Widgets", "Showcase")!;
            GRoot.Instance!.AddChild(screen);
            ((GRichTextField)screen.GetChild("chat")!).SetEmoji(0x1F600, "ui://Widgets/smile", 26, 26);
            engine.Step();

            // Moves the pointer to a point of the object, sets the button and runs one frame.
            // Stage y counts down and input y counts up, so with a height of 320 a stage y of 104
            // becomes 216.
            void At(GObject o, float x, float y, bool down)
            {
                var p = o.LocalToGlobal(new Vector2(x, y));
                input.MousePosition = new Vector2(p.X, Screen.Height - p.Y);
                input.SetMouseButton(0, down);
                engine.Step();
            }
            var slider = (GSlider)screen.GetChild("volume")!;
            // The grip is 20 by 20, so (10, 10) is its centre. The bar is 200 wide for a maximum
            // of 100, so 140 pixels are 70 units. The release again uses (10, 10) because the grip
            // has moved along: it is the same place on screen.
            At(slider.Grip!, 10, 10, true);
            At(slider.Grip!, 10 + 140, 10, true);
            At(slider.Grip!, 10, 10, false);
            var name = (GTextInput)screen.GetChild("name")!;
            At(name, 5, 16, true);
            At(name, 5, 16, false);
            input.Type("Vorsk");
            engine.Step();
            var ok = screen.GetChild("ok")!;
            At(ok, 80, 25, true); // held down while the picture is taken
            name.RequestFocus(); // the press took the focus; give it back so the caret shows
            // Checked before the screenshot, so a gesture that missed fails with a clear cause
            // rather than as a picture difference.
            Assert.Equal(70, slider.Value, 3);
            Assert.True(((GButton)ok).IsDown);

            string path = Path.Combine(Path.GetTempPath(), $"vorsk-widgets-golden-{Guid.NewGuid():N}.png");
            bool written = false;
            // The request is carried out during the next step, and the event reports whether the
            // file was written.
            pipeline.ScreenshotTaken += (_, done) => written = done;
            pipeline.RequestScreenshot(path);
            engine.Step();
            Assert.True(name.CaretShown);
            Assert.True(written, "no screenshot");
            shot = Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
            // A copy under a fixed name stays behind for looking at after a failure, while the
            // uniquely named file is deleted.
            File.Copy(path, Path.Combine(Path.GetTempPath(), "vorsk-widgets-golden-last.png"), overwrite: true);
            File.Delete(path);
        }
        finally
        {
            // Packages are static and would outlive this test, so they go first, while the engine
            // and the render backend still exist.
            UIPackage.RemoveAllPackages();
            engine.Dispose();
            backend.Dispose();
        }

        if (Environment.GetEnvironmentVariable("VORSK_WRITE_GOLDEN") == "1")
        {
            File.WriteAllBytes(Path.Combine(SourceGoldenFolder, "widgets.png"), shot.EncodeToPng());
            return;
        }
        // Read from beside the test binaries, not from the source folder that writing mode fills,
        // so a new picture has to be copied there, as by a build, before it counts.
        string golden = Path.Combine(GoldenFolder, "widgets.png");
        Assert.True(File.Exists(golden), $"no stored picture at {golden}; run with VORSK_WRITE_GOLDEN=1 to make one");
        var stored = Texture2D.FromImageBytes(File.ReadAllBytes(golden))!;
        // The sizes must agree first, because the loops below read both pictures at the same
        // coordinates.
        Assert.Equal((stored.Width, stored.Height), (shot.Width, shot.Height));
        // A pixel counts once if red, green or blue is off by more than 40; alpha is ignored. At
        // 480 by 320 up to 1536 such pixels, one in a hundred, are accepted.
        int differing = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                Color32 a = shot.GetPixel(x, y), b = stored.GetPixel(x, y);
                if (Math.Abs(a.R - b.R) > 40 || Math.Abs(a.G - b.G) > 40 || Math.Abs(a.B - b.B) > 40) differing++;
            }
        // Software rasterisers differ slightly at glyph and triangle edges.
        Assert.True(differing <= shot.Width * shot.Height / 100, $"{differing} pixels differ from the stored picture (see vorsk-widgets-golden-last.png in the temp folder)");
    }
}
