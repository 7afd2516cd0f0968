/*
 * Builds a throwaway authoring folder that tests hand to UIPackage.AddPackageFromFolder. The
 * constructor lays down a manifest and two one-colour pictures; a test then adds or overwrites
 * files with Write, Image or WriteWindow, and has to do so before it loads the folder. Disposing
 * removes what was written.
 */
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

/// <summary>Writes a UI package authoring folder in a temporary directory; deleted on dispose.</summary>
internal sealed class TestPackage : IDisposable
{
    public TestPackage(string name = "Main", string id = "main01", string images = "{ \"panel\": { \"scale9\": [4, 4, 8, 8] } }")
    {
        // The unique directory is the parent and the package name is the last part, so two
        // packages called "Main" can exist at the same time.
        Folder = Path.Combine(Path.GetTempPath(), "vorsk-ui-" + Guid.NewGuid().ToString("N"), name);
        Directory.CreateDirectory(Folder);
        // The images argument goes in as raw JSON, so it must be a complete object, for example
        // {}.
        Write("package.json", $$"""{ "id": "{{id}}", "name": "{{name}}", "images": {{images}} }""");
        Image("panel", 16, 16, new Color32(200, 40, 40, 255));
        Image("icon", 8, 8, new Color32(40, 200, 40, 255));
    }

    public string Folder { get; }

    public void Write(string file, string text) => File.WriteAllText(Path.Combine(Folder, file), text);

    public void Image(string name, int w, int h, Color32 colour)
    {
        var t = new Texture2D(w, h);
        var pixels = new Color32[w * h];
        Array.Fill(pixels, colour);
        t.SetPixels32(pixels);
        File.WriteAllBytes(Path.Combine(Folder, name + ".png"), t.EncodeToPng());
    }

    /// <summary>A window: nine-slice background, a title text, an icon, a close box tied to the right edge, a nested item.</summary>
    public void WriteWindow()
    {
        // Window.json refers to this component by its file name, through "src": "Item".
        Write("Item.json", """
            { "width": 100, "height": 40, "children": [
              { "kind": "image", "name": "icon", "src": "icon", "rect": [0, 0, 8, 8] },
              { "kind": "text", "name": "label", "rect": [10, 0, 90, 40], "text": "item", "fontSize": 18, "color": "#ffffff" } ] }
            """);
        // The loader's url names the package "Main", which matches the constructor's default name.
        Write("Window.json", """
            { "width": 400, "height": 300, "overflow": "hidden", "children": [
              { "kind": "image", "name": "bg", "src": "panel", "rect": [0, 0, 400, 300], "relations": [ { "types": ["size"] } ] },
              { "kind": "text", "name": "title", "rect": [0, 10, 400, 30], "text": "Title", "align": "center", "autoSize": "none", "stroke": 1, "strokeColor": "#000000" },
              { "kind": "graph", "name": "close", "rect": [360, 0, 40, 40], "fillColor": "#ff0000", "relations": [ { "types": ["right-right"] } ] },
              { "kind": "component", "name": "item", "src": "Item", "rect": [20, 60, 100, 40] },
              { "kind": "loader", "name": "pic", "rect": [20, 120, 32, 32], "url": "ui://Main/icon", "fill": "scale" } ] }
            """);
    }

    public void Dispose()
    {
        // Deletes the unique parent directory, not just Folder, so no empty shell is left; an
        // IOException here must not fail a test that has passed.
        try { Directory.Delete(Path.GetDirectoryName(Folder)!, true); } catch (IOException) { }
    }
}
