/*
 * Covers assets loaded as loose files from the folder Resources.RootDirectory names, which
 * AssetTestEngine sets up in a temp folder. WriteResource creates the files, and Resources then
 * finds them by path without extension, caches them, reloads changed ones and releases those no
 * longer used. Tests compare object identity to tell a cached asset from a fresh load, and they
 * step the engine to finish asynchronous loads and sweeps.
 */
using Vorsk.Engine.Core;
using System.Text;
using Vorsk.Engine.Assets;

namespace Vorsk.Engine.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class ResourcesTests : IDisposable
{
    readonly AssetTestEngine _t = new();

    /// <summary>
    /// Field initialisers run before this body, so the engine exists by the time the test types are
    /// registered. Registration has to come before any file that names those types is decoded.
    /// </summary>
    public ResourcesTests() => TestTypes.Register();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Encoding.UTF8 makes WriteAllText put a byte order mark first, so every text and JSON file
    /// here also checks that the loaders skip it.
    /// </summary>
    void WriteResource(string relative, string content)
    {
        string full = Path.Combine(Resources.RootDirectory, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content, Encoding.UTF8);
    }

    [Fact]
    public void A_changed_file_reloads_a_texture_or_text_in_place_and_other_kinds_are_forgotten_for_a_fresh_load()
    {
        string Full(string relative) => Path.Combine(Resources.RootDirectory, relative);
        WriteResource("r/line.txt", "one");
        WriteResource("r/hero.prefab.json", TestTypes.HeroTemplate);
        WriteResource("r/notes.txt", "remember");
        WriteResource("r/other.txt", "never loaded");
        File.WriteAllBytes(Full("r/dot.png"), new Vorsk.Engine.Rendering.Texture2D(2, 2).EncodeToPng());
        var text = Resources.Load<TextAsset>("r/line")!;
        var texture = Resources.Load<Vorsk.Engine.Rendering.Texture2D>("r/dot")!;
        var template = Resources.Load("r/hero")!;
        int version = texture.Version;

        // Reload takes a full file path. This file exists but was never loaded, so there is
        // nothing to refresh.
        Assert.Equal(ResourceReloadResult.NotLoaded, Resources.Reload(Full("r/other.txt")));

        WriteResource("r/line.txt", "two");
        File.WriteAllBytes(Full("r/dot.png"), new Vorsk.Engine.Rendering.Texture2D(4, 3).EncodeToPng());
        Assert.Equal(ResourceReloadResult.Reloaded, Resources.Reload(Full("r/line.txt")));
        Assert.Equal(ResourceReloadResult.Reloaded, Resources.Reload(Full("r/dot.png")));
        // The same object now shows the new content, so code that holds it sees the change without
        // loading again.
        Assert.Same(text, Resources.Load("r/line"));
        Assert.Equal("two", text.Text);
        Assert.Equal((4, 3), (texture.Width, texture.Height));
        Assert.True(texture.Version > version, "the GPU copy is not refreshed");

        // These bytes cannot be decoded as an image. A failed reload must keep the previous 4 by 3
        // content and not leave a blank texture.
        File.WriteAllBytes(Full("r/dot.png"), new byte[] { 0x89, 0x50, 0x4e, 0x47, 1, 2, 3 });
        Assert.Equal(ResourceReloadResult.Failed, Resources.Reload(Full("r/dot.png")));
        Assert.Equal((4, 3), (texture.Width, texture.Height));

        // A template cannot be refreshed in place, so the cache drops it. The old object stays
        // alive for its users, and the next load builds a new one.
        Assert.Equal(ResourceReloadResult.NotInPlace, Resources.Reload(Full("r/hero.prefab.json")));
        Assert.True(template.IsAlive, "objects in use are not destroyed");
        Assert.NotSame(template, Resources.Load("r/hero"));
    }

    [Fact]
    public void Resources_load_by_path_without_extension_and_decode_by_extension()
    {
        WriteResource("ui/main/readme.txt", "hello");
        // The .meta file is the only one called icon, so loading "ui/main/icon" further down must
        // give null.
        WriteResource("ui/main/icon.png.meta", "ignored");
        WriteResource("ui/main/notes.txt", "remember");
        WriteResource("ui/main/hero.prefab.json", TestTypes.HeroTemplate);
        WriteResource("ui/main/hero_desc.asset.json", """{"type":"Descriptor","data":{"Title":"T","Model":{"$asset":"hero"}}}""");

        var text = Resources.Load<TextAsset>("ui/main/readme")!;
        Assert.Equal("hello", text.Text);
        Assert.Equal("readme", text.Name);
        // Paths ignore case, and a repeated load returns the cached object.
        Assert.Same(text, Resources.Load("ui/main/README"));

        var request = _t.Wait(Resources.LoadAsync("ui/main/hero_desc"));
        Assert.Empty(_t.Errors);
        var desc = Assert.IsType<Descriptor>(request.Asset);
        Assert.Equal("T", desc.Title);
        Assert.Same(Resources.Load("ui/main/hero"), desc.Model);
        var hero = desc.Model!.Instantiate();
        Assert.Equal("remember", hero.GetComponent<Spinner>()!.Script!.Text);

        Assert.Null(Resources.Load("ui/main/icon"));
        Assert.Null(_t.Wait(Resources.LoadAsync("ui/missing/thing")).Asset);
        // The path exists but holds a text, so asking for another type gives null instead of a
        // cast exception.
        Assert.Null(Resources.Load<Descriptor>("ui/main/readme"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("ui/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("")]
    public void Paths_that_leave_the_resources_folder_are_refused(string path)
    {
        // The argument is evaluated first, so Also creates the Assets folder before the file is
        // written. The real file gives a path that climbs out of the resources folder something to
        // find, so null does not merely mean a missing file.
        File.WriteAllText(Path.Combine(_t.Folder, "Assets", "outside.txt").Also(p => Directory.CreateDirectory(Path.GetDirectoryName(p)!)), "secret");
        Assert.Null(Resources.Load(path));
    }

    /// <summary>
    /// Text a is held by a scene component and b by Retain, while c and d are held only by local
    /// variables, which do not count.
    /// </summary>
    [Fact]
    public void Unload_unused_assets_keeps_what_is_referenced_and_releases_the_rest()
    {
        WriteResource("a.txt", "a");
        WriteResource("b.txt", "b");
        WriteResource("c.txt", "c");
        WriteResource("d.txt", "d");
        var a = Resources.Load<TextAsset>("a")!;
        var b = Resources.Load<TextAsset>("b")!;
        var c = Resources.Load<TextAsset>("c")!;
        var d = Resources.Load<TextAsset>("d")!;
        var holder = new SceneObject("Holder").AddComponent<Spinner>();
        holder.Script = a;
        Resources.Retain(b);

        var operation = Resources.UnloadUnusedAssets();
        // The sweep finishes only as frames are stepped, so it is not done on return.
        Assert.False(operation.IsDone);
        _t.Wait(operation);

        Assert.True(a.IsAlive);
        Assert.True(b.IsAlive);
        Assert.False(c.IsAlive);
        Assert.False(d.IsAlive);
        // The destroyed text has also left the cache, so the path gives a new object.
        Assert.NotSame(c, Resources.Load("c"));

        // With both holds gone, the next sweep releases a and b as well.
        Resources.Release(b);
        EngineObject.DestroyImmediate(holder.SceneObject);
        _t.Wait(Resources.UnloadUnusedAssets());
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
    }
}

internal static class TestPathExtensions
{
    /// <summary>
    /// Runs the action on the string and returns the string unchanged, so a side effect fits inside
    /// an expression.
    /// </summary>
    public static string Also(this string value, Action<string> action)
    {
        action(value);
        return value;
    }
}
