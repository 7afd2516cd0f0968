/*
 * Writes a "Widgets" package on top of TestPackage, with component files for the widget kinds and
 * for the screens that combine them. The constructor only creates files; Load registers the folder
 * with UIPackage, and Screen loads it, creates one component and puts it on the stage. A test that
 * needs more components writes them through Package before loading. Tests depend on the names,
 * sizes and positions in the JSON, so a change here can shift their click points and expected
 * values.
 */
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

/// <summary>
/// A package folder with one of each widget: a common button with a click sound and a scale effect, a check box,
/// a label, a slider (bar 200 wide from x 10, a 20 wide grip), a progress bar (bar 200 wide) and one with a filled
/// image bar, and a "Screen" that holds instances changing their properties.
/// </summary>
internal sealed class WidgetPackage : IDisposable
{
    public WidgetPackage()
    {
        // TestPackage also writes its own panel and icon pictures into the folder, so those names
        // are taken.
        Package = new TestPackage("Widgets", "wid01", """{ "bar": { "scale9": [2, 2, 4, 4] } }""");
        Package.Image("bar", 8, 8, new Color32(60, 160, 255, 255));
        Package.Image("grip", 20, 20, new Color32(255, 255, 255, 255));
        // Half a second at half level: 4000 samples, a file of 8044 bytes.
        File.WriteAllBytes(Path.Combine(Package.Folder, "click.wav"), Wav(0.5f, 0.5f));
        // The size relation ties the background to the component, so it follows when an instance
        // is larger, like the 160 by 50 "ok" in Screen.json.
        Package.Write("Button.json", """
            { "width": 120, "height": 40, "extension": "button", "sound": "click", "soundVolume": 0.6, "downEffect": "scale", "downEffectValue": 1.1,
              "children": [
                { "kind": "graph", "name": "bg", "rect": [0, 0, 120, 40], "fillColor": "#3060c0", "relations": [ { "types": ["size"] } ] },
                { "kind": "text", "name": "title", "rect": [0, 8, 120, 24], "text": "Button", "fontSize": 20, "color": "#ffffff", "align": "center", "autoSize": "none" },
                { "kind": "loader", "name": "icon", "rect": [4, 4, 32, 32] } ] }
            """);
        // The title starts at x 44, outside the component's width of 40, so the box alone fills
        // its bounds.
        Package.Write("Check.json", """
            { "width": 40, "height": 40, "extension": "button", "mode": "check", "title": "off", "selectedTitle": "on",
              "children": [
                { "kind": "graph", "name": "box", "rect": [0, 0, 40, 40], "fillColor": "#ffffff" },
                { "kind": "text", "name": "title", "rect": [44, 8, 100, 24], "text": "", "fontSize": 18 } ] }
            """);
        Package.Write("Label.json", """
            { "width": 200, "height": 40, "extension": "label", "children": [
                { "kind": "loader", "name": "icon", "rect": [0, 4, 32, 32] },
                { "kind": "text", "name": "title", "rect": [40, 8, 160, 24], "text": "Label", "fontSize": 18 } ] }
            """);
        // The parts are laid out as at the maximum: the grip's centre, 200 + 10, is on the bar's
        // right end, 10 + 200. With a maximum of 100 one unit is 2 pixels, which the golden test's
        // 140 pixel drag to 70 relies on.
        Package.Write("Slider.json", """
            { "width": 220, "height": 30, "extension": "slider", "max": 100, "value": 0, "titleType": "value",
              "children": [
                { "kind": "graph", "name": "track", "rect": [10, 10, 200, 10], "fillColor": "#404040" },
                { "kind": "image", "name": "bar", "src": "bar", "rect": [10, 10, 200, 10] },
                { "kind": "image", "name": "grip", "src": "grip", "rect": [200, 5, 20, 20] },
                { "kind": "text", "name": "title", "rect": [0, 0, 40, 10], "text": "", "fontSize": 10 } ] }
            """);
        // The title lies over the bar and comes after it in the list, so it is drawn on top.
        Package.Write("Progress.json", """
            { "width": 220, "height": 30, "extension": "progressbar", "max": 100, "value": 0,
              "children": [
                { "kind": "graph", "name": "back", "rect": [0, 0, 220, 30], "fillColor": "#202020" },
                { "kind": "image", "name": "bar", "src": "bar", "rect": [10, 5, 200, 20] },
                { "kind": "text", "name": "title", "rect": [80, 5, 60, 20], "text": "", "fontSize": 14, "color": "#ffffff" } ] }
            """);
        // This bar has a fill method, so it covers the case of a picture that is partly filled; 5
        // of 10 is half.
        Package.Write("FillProgress.json", """
            { "width": 100, "height": 20, "extension": "progressbar", "titleType": "valueAndMax", "max": 10, "value": 5,
              "children": [
                { "kind": "image", "name": "bar", "src": "bar", "rect": [0, 0, 100, 20], "fillMethod": "horizontal" } ] }
            """);
        // The gear gives the background a colour per page of the "button" controller. "up" has no
        // entry, and the fill colour stands in the graph itself.
        Package.Write("Tab.json", """
            { "width": 100, "height": 40, "extension": "button", "mode": "radio",
              "controllers": [ { "name": "button", "pages": ["up", "down", "over", "selectedOver"] } ],
              "children": [
                { "kind": "graph", "name": "bg", "rect": [0, 0, 100, 40], "fillColor": "#808080",
                  "gears": [ { "controller": "button", "kind": "color", "values": { "down": "#ff8000", "over": "#c0c0c0", "selectedOver": "#ffb060" } } ] },
                { "kind": "text", "name": "title", "rect": [0, 8, 100, 24], "text": "", "fontSize": 18, "align": "center", "autoSize": "none" } ] }
            """);
        // The first two tabs name their page, while the third gives it as "2", the index of
        // "quest" counted from 0. Three tabs of 100 with gaps of 10 make up the width of 320.
        Package.Write("Tabs.json", """
            { "width": 320, "height": 40, "controllers": [ { "name": "tab", "pages": ["bag", "gear", "quest"], "selected": "gear" } ],
              "children": [
                { "kind": "component", "name": "t0", "src": "Tab", "rect": [0, 0, 100, 40], "title": "Bag", "controller": "tab", "page": "bag" },
                { "kind": "component", "name": "t1", "src": "Tab", "rect": [110, 0, 100, 40], "title": "Gear", "controller": "tab", "page": "gear" },
                { "kind": "component", "name": "t2", "src": "Tab", "rect": [220, 0, 100, 40], "title": "Quest", "controller": "tab", "page": "2" } ] }
            """);
        // TextInputTests clicks into these rectangles: the fields are 300 by 40, and "elsewhere"
        // lies well below them so that a press there misses them all. "box" shares the rectangle
        // of "name" and comes first, which puts it behind the input.
        Package.Write("Form.json", """
            { "width": 720, "height": 1280, "children": [
                { "kind": "graph", "name": "box", "rect": [100, 100, 300, 40], "fillColor": "#ffffff" },
                { "kind": "inputtext", "name": "name", "rect": [100, 100, 300, 40], "fontSize": 24, "text": "", "prompt": "Your name", "maxLength": 8 },
                { "kind": "inputtext", "name": "note", "rect": [100, 200, 300, 40], "fontSize": 24, "text": "" },
                { "kind": "inputtext", "name": "secret", "rect": [100, 300, 300, 40], "fontSize": 24, "text": "", "password": true },
                { "kind": "graph", "name": "elsewhere", "rect": [100, 500, 100, 100], "fillColor": "#ff0000" } ] }
            """);
        // The size equals the default stage of UITestStage. The instances override values of their
        // components, for example the slider's 0 by 25.
        Package.Write("Screen.json", """
            { "width": 720, "height": 1280, "children": [
                { "kind": "component", "name": "ok", "src": "Button", "rect": [100, 100, 160, 50], "title": "OK", "titleColor": "#ffff00", "icon": "ui://Widgets/grip" },
                { "kind": "component", "name": "mute", "src": "Check", "rect": [100, 200, 40, 40], "selected": true },
                { "kind": "component", "name": "name", "src": "Label", "rect": [100, 300, 200, 40], "title": "Hero", "titleFontSize": 22 },
                { "kind": "component", "name": "volume", "src": "Slider", "rect": [100, 400, 220, 30], "value": 25, "wholeNumbers": true },
                { "kind": "component", "name": "hp", "src": "Progress", "rect": [100, 500, 220, 30], "value": 50, "titleType": "percent" } ] }
            """);
    }

    public TestPackage Package { get; }

    /// <summary>
    /// Fails at once with the loader's own messages, so a mistake in the JSON shows here and not
    /// later as a missing object.
    /// </summary>
    public UIPackage Load() => UIPackage.AddPackageFromFolder(Package.Folder) ?? throw new InvalidOperationException(string.Join("\n", UIPackage.LastErrors));

    /// <summary>A screen from the package, added to the root.</summary>
    public GComponent Screen(UITestStage ui, string name = "Screen")
    {
        // Loads on each call, so a test needs no separate Load; the packages are removed when the
        // UITestStage is disposed.
        Load();
        var screen = (GComponent)UIPackage.CreateObject("Widgets", name)!;
        ui.Root.AddChild(screen);
        return screen;
    }

    /// <summary>A mono 16-bit WAV of a constant level.</summary>
    public static byte[] Wav(float level, float seconds, int rate = 8000)
    {
        // Fractions of a sample are cut off.
        int n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literal writes the bare bytes; a plain string would get a length in front of it
        // and break the header.
        w.Write("RIFF"u8);
        // The size of the file without its first 8 bytes: 36 more header bytes plus 2 per sample.
        w.Write(36 + n * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts to short matter, because Write chooses the field's width from the argument's
        // type and these fields are 2 bytes wide.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second: one channel of 2 bytes per sample, so 16000 at the default rate.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        // The level should lie between -1 and 1 to fit a short; 0.5 gives 16383.
        for (int i = 0; i < n; i++) w.Write((short)(level * short.MaxValue));
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose() => Package.Dispose();
}
