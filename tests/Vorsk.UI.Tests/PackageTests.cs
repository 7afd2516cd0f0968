/*
 * Covers the life of a UI package: reading it from a folder or through a loader callback, finding
 * it by id, name or bundle key, building objects from it and removing it with its fonts. Faulty
 * descriptions must make loading return null and leave a message in UIPackage.LastErrors.
 * Packages, fonts and log handlers are static state shared between tests, so handlers are detached
 * in finally blocks. Log messages are collected through Log.MessageLogged where a test needs to
 * see what was reported.
 */
using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

public class PackageTests
{
    /// <summary>
    /// Loads one package and checks the built tree against its description: types, child order,
    /// properties and relations.
    /// </summary>
    [Fact]
    public void A_package_read_from_its_folder_builds_components_with_their_children_properties_and_relations()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        pkg.WriteWindow();
        var package = UIPackage.AddPackageFromFolder(pkg.Folder);
        Assert.NotNull(package);
        Assert.Same(package, UIPackage.GetByName("Main"));
        Assert.Same(package, UIPackage.GetById("main01"));

        var window = Assert.IsType<GComponent>(UIPackage.CreateObject("Main", "Window"));
        Assert.Equal(new[] { "bg", "title", "close", "item", "pic" }, window.Children.Select(c => c.Name));
        var bg = Assert.IsType<GImage>(window.GetChild("bg"));
        Assert.Equal(new Rect(4, 4, 8, 8), bg.Scale9Grid);
        Assert.Equal((400f, 300f), (bg.Width, bg.Height));
        Assert.Equal(OverflowType.Hidden, window.Overflow);
        var title = Assert.IsType<GTextField>(window.GetChild("title"));
        Assert.Equal(("Title", AlignType.Center, 1f), (title.Text, title.Align, title.Stroke));
        // The dotted path steps into the nested component "item" to reach its child.
        var label = Assert.IsType<GTextField>(window.GetChildByPath("item.label"));
        Assert.Equal(18, label.FontSize);
        var pic = Assert.IsType<GLoader>(window.GetChild("pic"));
        Assert.Equal(new System.Numerics.Vector2(32, 32), pic.ContentSize);

        // Growing the window by 200 × 100 shows that relations from the description are live: the
        // background takes on the new size and the close button moves along.
        window.SetSize(600, 400);
        Assert.Equal((600f, 400f), (bg.Width, bg.Height));
        Assert.Equal(560, window.GetChild("close")!.X);

        Assert.Equal("ui://Main/icon", UIPackage.GetItemURL("Main", "icon"));
        Assert.Null(UIPackage.GetItemURL("Main", "nothing"));
        Assert.Null(UIPackage.CreateObject("Nope", "Window"));
        // Sorted on both sides, so the order in which the folder was read does not matter.
        Assert.Equal(new[] { "panel", "icon", "Item", "Window" }.OrderBy(n => n), package!.Items.Select(i => i.Name).OrderBy(n => n));
    }

    /// <summary>
    /// Each case puts a single fault in Bad.json. The expected text is the part of the message that
    /// points at the cause: the child by name, or by index when the name is what is missing. The
    /// last case is cut off in mid-object, so there is no component to name and the message gives
    /// the file instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "height": 10 }""", "missing or bad \"width\"")]
    [InlineData("""{ "width": 10, "height": 10, "children": [ { "kind": "image", "src": "icon", "rect": [0, 0, 8, 8] } ] }""", "child 0: missing \"name\"")]
    [InlineData("""{ "width": 10, "height": 10, "children": [ { "kind": "image", "name": "a", "src": "icon", "rect": [0, 0, 8] } ] }""", "child \"a\": \"rect\" must be four numbers")]
    [InlineData("""{ "width": 10, "height": 10, "children": [ { "kind": "image", "name": "a", "src": "icon", "rect": [0, 0, -8, 8] } ] }""", "child \"a\": \"rect\" has a negative")]
    [InlineData("""{ "width": 10, "height": 10, "children": [ { "kind": "button", "name": "b", "rect": [0, 0, 8, 8] } ] }""", "child \"b\": unknown kind \"button\"")]
    [InlineData("""{ "width": 10, "height": 10, "children": [ { "kind": "image", "name": "c", "src": "nope", "rect": [0, 0, 8, 8] } ] }""", "child \"c\": \"src\" must name an image of the package (no image \"nope\")")]
    [InlineData("""{ "width": 10, "height": 10, "children": [ { "kind": "component", "name": "me", "src": "Bad", "rect": [0, 0, 8, 8] } ] }""", "component \"Bad\": it contains itself (Bad > Bad)")]
    [InlineData("""{ "width": 10, "height": 10, "children": [ { "kind": "graph", "name": "g", "rect": [0, 0, 8, 8], "relations": [ { "target": "ghost", "types": ["width"] } ] } ] }""", "relation target \"ghost\" is not a child")]
    [InlineData("""{ "width": 10, "height": 10, "children": [ { "kind": "graph", "name": "g", "rect": [0, 0, 8, 8], "fillColor": "red" } ] }""", "\"fillColor\" must be a colour")]
    [InlineData("""{ "width": 10, "height": 10, "extension": "knob" }""", "component \"Bad\": unknown extension \"knob\"")]
    [InlineData("""{ "width": 10, "height": 10, "extension": "button", "mode": "toggle" }""", "\"mode\" must be one of common, check, radio")]
    [InlineData("""{ "width": 10, "height": 10, "extension": "button", "downEffect": "blur" }""", "\"downEffect\" must be \"dark\", \"scale\" or empty")]
    [InlineData("""{ "width": 10, "height": 10, "children": [ { "kind": "graph", "name": "b", "rect": [0, 0, 8, 8], "soundVolume": 2 } ] }""", "child \"b\": \"soundVolume\" must be a number from 0 to 1")]
    [InlineData("""{ "width": 10, "height": 10, "extension": "slider", "max": "lots" }""", "\"max\" must be a number from 0")]
    [InlineData("""[ 1, 2 ]""", "component \"Bad\": the description is not a JSON object")]
    [InlineData("""{ "width": 10, """, "Bad.json: not JSON")]
    public void A_faulty_description_is_refused_with_an_error_naming_the_file_and_the_item(string component, string expected)
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        pkg.Write("Bad.json", component);
        var errors = new List<string>();
        // Only errors are collected, since a refusal has to be logged at that level and not just
        // kept in LastErrors.
        void OnLog(string m, string s, LogType t) { if (t == LogType.Error) errors.Add(m); }
        Log.MessageLogged += OnLog;
        // Detached even when the assertion fails; otherwise the handler would go on receiving
        // messages from later tests.
        try { Assert.Null(UIPackage.AddPackageFromFolder(pkg.Folder)); }
        finally { Log.MessageLogged -= OnLog; }
        Assert.Contains(UIPackage.LastErrors, e => e.Contains(expected) && e.Contains("Bad"));
        Assert.Contains(errors, e => e.Contains(expected));
        // A refused package must not stay registered, not even in part.
        Assert.Null(UIPackage.GetByName("Main"));
    }

    /// <summary>
    /// Neither file refers to itself, so the cycle shows only when references are followed from one
    /// component to the next. The message gives the whole path, back to its start.
    /// </summary>
    [Fact]
    public void Components_that_contain_each_other_are_refused_naming_the_cycle()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        pkg.Write("A.json", """{ "width": 1, "height": 1, "children": [ { "kind": "component", "name": "b", "src": "B", "rect": [0, 0, 1, 1] } ] }""");
        pkg.Write("B.json", """{ "width": 1, "height": 1, "children": [ { "kind": "component", "name": "a", "src": "A", "rect": [0, 0, 1, 1] } ] }""");
        Assert.Null(UIPackage.AddPackageFromFolder(pkg.Folder));
        Assert.Contains(UIPackage.LastErrors, e => e.Contains("A > B > A"));
    }

    /// <summary>
    /// Three lookups (bundle key, id and name) have to stay in agreement while packages are added,
    /// replaced and removed. Both descriptions use the id "p1" on purpose.
    /// </summary>
    [Fact]
    public void Packages_from_bundles_are_keyed_by_id_name_and_bundle_and_a_duplicate_id_keeps_the_later()
    {
        using var ui = new UITestStage();
        int loads = 0;
        var assets = new Dictionary<string, object>
        {
            ["ui/main.ab|main"] = new TextAsset("""{ "id": "p1", "name": "main", "images": {}, "components": { "Hud": { "width": 10, "height": 10 } } }"""),
            ["ui/other.ab|other"] = new TextAsset("""{ "id": "p1", "name": "other", "components": {} }"""),
        };
        // Stands for the asset system: it counts the calls and returns null for an unknown pair,
        // which is how the missing "ui/empty.ab" is simulated.
        object? Load(string bundle, string asset)
        {
            loads++;
            return assets.GetValueOrDefault(bundle + "|" + asset);
        }
        var warnings = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Warning) warnings.Add(m); }
        Log.MessageLogged += OnLog;
        try
        {
            var main = UIPackage.AddPackage("ui/main.ab", "main", Load);
            Assert.NotNull(main);
            // Adding the same bundle again returns the package already loaded without calling the
            // loader, so the count stays at 1.
            Assert.Same(main, UIPackage.AddPackage("ui/main.ab", "main", Load));
            Assert.Equal(1, loads);
            Assert.Same(main, UIPackage.GetByKey("ui/main.ab"));
            Assert.IsType<GComponent>(UIPackage.CreateObject("main", "Hud"));

            // A loader that finds nothing leads to null and a warning with the bundle name, not to
            // an exception.
            Assert.Null(UIPackage.AddPackage("ui/empty.ab", "empty", Load));
            Assert.Contains(warnings, w => w.Contains("'ui/empty.ab'"));

            // The later package takes over the id, and the earlier one goes altogether: its name
            // no longer resolves, and the list is empty once "other" has been removed.
            var other = UIPackage.AddPackage("ui/other.ab", "other", Load);
            Assert.Contains(warnings, w => w.Contains("'main'") && w.Contains("'other'") && w.Contains("'p1'"));
            Assert.Same(other, UIPackage.GetById("p1"));
            Assert.Null(UIPackage.GetByName("main"));

            Assert.True(UIPackage.RemovePackage("ui/other.ab"));
            // The package was just removed under its bundle key, so a second removal by name finds
            // nothing and returns false.
            Assert.False(UIPackage.RemovePackage("other"));
            Assert.Empty(UIPackage.Packages);
        }
        finally { Log.MessageLogged -= OnLog; }
    }

    /// <summary>
    /// Follows a font file from the package folder to the text that uses it, and checks that it is
    /// unregistered along with the package.
    /// </summary>
    [Fact]
    public void Package_fonts_are_registered_by_item_url_and_used_by_the_package_texts()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        // Takes whichever .ttf file the system lists first, so nothing below may depend on a
        // particular typeface. If none is found, the test returns early.
        var fontFile = Directory.GetFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).FirstOrDefault();
        if (fontFile is null) return;
        File.Copy(fontFile, Path.Combine(pkg.Folder, "Body.ttf"));
        pkg.Write("Label.json", """{ "width": 100, "height": 30, "children": [ { "kind": "text", "name": "t", "rect": [0, 0, 100, 30], "text": "Hi", "font": "Body" } ] }""");
        Assert.NotNull(UIPackage.AddPackageFromFolder(pkg.Folder));
        var label = (GComponent)UIPackage.CreateObject("Main", "Label")!;
        var text = (GTextField)label.GetChild("t")!;
        // The short name "Body" in the description becomes the full item URL, which is the key the
        // font is registered under.
        Assert.Equal("ui://Main/Body", text.TextFormat.Font);
        Assert.NotSame(Font.Default, FontManager.GetFont(text.TextFormat.Font));
        UIPackage.RemoveAllPackages();
        Assert.False(FontManager.HasFont("ui://Main/Body"));
    }

    /// <summary>
    /// Needs neither stage nor package: the default font is registered under a second name, which
    /// must be gone after clearing. The old empty texture is kept in a variable so that the one
    /// handed out afterwards can be shown to be a different object.
    /// </summary>
    [Fact]
    public void Clearing_the_toolkit_caches_forgets_fonts_and_the_shared_empty_texture()
    {
        FontManager.RegisterFont(Font.Default, "Body");
        var empty = NTexture.Empty;
        UIToolkit.ClearCaches();
        Assert.False(FontManager.HasFont("Body"));
        Assert.NotSame(empty, NTexture.Empty);
    }
}
