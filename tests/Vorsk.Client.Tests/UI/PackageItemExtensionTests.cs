/*
 * Builds a small package in a temporary folder before each test case and runs the extensions that
 * take a package and an item name against it. The package offers two images, a movie clip made
 * from them and a component with a loader inside, so each kind of target object has something to
 * find. Each check pairs a hit with a miss, and a miss must leave the object as it was.
 */
using Vorsk.Engine.Rendering;
using Vorsk.UI;
using VorskClient;

namespace Vorsk.Client.Tests.UI;

/// <summary>Functions that take a package and an item name: they use a registered item and do nothing for an unknown one.</summary>
public sealed class PackageItemExtensionTests : IDisposable
{
    readonly UIRig _rig = new();
    readonly TempFolder _folder = new();

    public PackageItemExtensionTests()
    {
        string folder = _folder.Combine("Icons");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "package.json"), """{ "id": "icons1", "name": "Icons", "movieclips": { "spin": { "frames": ["a", "b"] } } }""");
        // The images are 12 by 6 so that width and height cannot be mixed up unnoticed in the size
        // checks.
        foreach (var name in new[] { "a", "b" }) File.WriteAllBytes(Path.Combine(folder, name + ".png"), new Texture2D(12, 6).EncodeToPng());
        File.WriteAllText(Path.Combine(folder, "Card.json"), """{ "width": 50, "height": 50, "children": [ { "kind": "loader", "name": "icon", "rect": [0, 0, 20, 20] } ] }""");
        Assert.NotNull(UIPackage.AddPackageFromFolder(folder));
    }

    public void Dispose()
    {
        _rig.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The two misses differ: one names an item absent from a known package, the other a package
    /// that was never registered.
    /// </summary>
    [Theory]
    [InlineData("Icons", "a", true)]
    [InlineData("Icons", "nope", false)]
    [InlineData("Nope", "a", false)]
    public void Loaders_images_and_icons_take_a_registered_item_and_ignore_an_unknown_one(string package, string item, bool found)
    {
        var loader = new GLoader();
        loader.SetUrl(package, item);
        Assert.Equal(found ? "ui://Icons/a" : null, loader.Url);

        var other = new GLoader();
        other.SetSprite(package, item);
        Assert.Equal(found, other.Texture is not null);
        other.ClearSprite();
        Assert.Null(other.Texture);

        var image = new GImage();
        // Taking the source size gives the image 12 by 6, and the scale of 2 below makes that 24
        // by 12. On a miss the new image keeps its size of 0 by 0.
        image.SetSprite(package, item, isSource: true);
        Assert.Equal(found ? (12f, 6f) : (0f, 0f), (image.Width, image.Height));
        image.SetSpriteScale(package, item, 2f);
        Assert.Equal(found ? (24f, 12f) : (0f, 0f), (image.Width, image.Height));

        var card = (GComponent)UIPackage.CreateObject("Icons", "Card")!;
        // The component hands the icon on to its child named "icon", so the result is read from
        // that loader.
        card.SetIcon(package, item);
        Assert.Equal(found ? "ui://Icons/a" : null, ((GLoader)card.GetChild("icon")!).Url);
    }

    [Fact]
    public void A_movie_clip_and_an_object_are_rebuilt_from_a_registered_item_only()
    {
        var clip = new GMovieClip();
        // The item exists but is an image, not a movie clip, so it is refused in the same way as
        // an unknown name.
        clip.SetMovieChip("Icons", "a");
        Assert.Null(clip.PackageItem);
        clip.SetMovieChip("Icons", "spin");
        Assert.Equal("ui://Icons/spin", clip.ResourceURL);
        int ends = 0;
        clip.AddPlayEndCallback(() => ends += 10);
        clip.AddPlayEndCallback(() => ends++);
        clip.DispatchEvent("onPlayEnd");
        // The second play-end callback replaced the first; with both in place the count would be
        // 11.
        Assert.Equal(1, ends);

        var com = new GComponent();
        com.SetPackageItem("Icons", "Nope");
        Assert.Null(com.PackageItem);
        com.SetPackageItem("Icons", "Card");
        // The component takes its size and its one child from Card, which the unknown name before
        // it did not touch.
        Assert.Equal((50f, 50f, 1), (com.Width, com.Height, com.NumChildren));
    }
}
