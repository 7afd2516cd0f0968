/*
 * Checks what the client adds to GImage: an alpha eraser, setting an engine texture, flips, and
 * sprites loaded asynchronously through a SpriteDesc. The eraser tests draw on a small Canvas and
 * read the result back with Erased. UI rows count down from the top and texture rows up from the
 * bottom, so UI row y falls on texture row height - y. The sprite test builds its own bundles and
 * folder packages, then steps frames until a callback arrives.
 */
using System.Text;
using Vorsk.Client.Tests.Asset;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Rendering;
using Vorsk.UI;
using VorskClient;

namespace Vorsk.Client.Tests.UI;

public sealed class GImageExtensionTests
{
    /// <summary>An image on its own opaque white W × H texture.</summary>
    static (GImage Image, Texture2D Texture) Canvas(int w = 4, int h = 4)
    {
        // Each pixel starts with alpha 255, so any other alpha found later was put there by the
        // eraser.
        var tex = new Texture2D(w, h);
        var pixels = new Color32[w * h];
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
        tex.SetPixels32(pixels);
        var image = new GImage();
        image.SetTexture(new NTexture(tex));
        return (image, tex);
    }

    /// <summary>The texture pixels (column, row from the bottom) whose alpha is not 255.</summary>
    static List<(int, int)> Erased(Texture2D tex)
    {
        var list = new List<(int, int)>();
        for (int row = 0; row < tex.Height; row++)
            for (int col = 0; col < tex.Width; col++)
                if (tex.PixelData[row * tex.Width + col].A != 255) list.Add((col, row));
        return list;
    }

    /// <summary>
    /// The expected pixels fit offsets from -r to r - 1 on each axis with dx² + dy² no more than
    /// r². In the second case (0, -2) gives 4 and is in, while (1, -2) gives 5 and is out. A centre
    /// outside the texture drops the whole stroke even if its radius reaches inside: UI row 0 is
    /// texture row 4 of a texture with rows 0 to 3.
    /// </summary>
    public static TheoryData<int, int, int, (int, int)[]> Strokes => new()
    {
        // Radius 1 about (2, UI row 2 = texture row 2): offsets (-1, 0), (0, -1) and (0, 0).
        { 2, 2, 1, [(2, 1), (1, 2), (2, 2)] },
        // At column 0 with radius 2 only columns 0 and 1 lie in the texture.
        { 0, 2, 2, [(0, 0), (0, 1), (0, 2), (0, 3), (1, 1), (1, 2), (1, 3)] },
        { 0, 0, 2, [] },
        { 4, 2, 2, [] },
        { 2, 2, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void An_eraser_stroke_touches_the_pixels_within_its_radius_inside_the_texture(int x, int y, int radius, (int, int)[] expected)
    {
        var (image, tex) = Canvas();
        int version = tex.Version;
        image.SetPixelAlpha(x, y, 0f, radius);
        // Both lists are sorted because only the set of pixels matters, not the order in which
        // they were erased.
        Assert.Equal(expected.OrderBy(p => p), Erased(tex).OrderBy(p => p));
        // Valid centres are columns 0 to 3 and UI rows 1 to 4. The radius 0 case falls within
        // them, so it uploads without erasing anything; nothing is asserted about uploads for
        // centres outside.
        if (x is >= 0 and < 4 && y is >= 1 and <= 4) Assert.True(tex.Version > version, "uploaded once also when nothing changed");
    }

    [Fact]
    public void The_erased_share_is_measured_and_reset_keeps_the_colours()
    {
        var (image, tex) = Canvas();
        tex.SetPixel(0, 0, new Color32(10, 20, 30, 255));
        // The centre is texture pixel (1, 1), and radius 1 also takes (0, 1) and (1, 0): 3 of 16
        // pixels.
        image.SetPixelAlpha(1, 3, 0f, 1);
        Assert.Equal(3f / 16f, image.CalcEraserPixel(0f), 5);
        Assert.Equal(13f / 16f, image.CalcEraserPixel(1f), 5);
        // UI row 4 is texture row 0, and the other two offsets fall outside, so only the coloured
        // pixel (0, 0) is erased. The reset must restore its alpha and leave its red, green and
        // blue alone.
        image.SetPixelAlpha(0, 4, 0f, 1);
        image.ResetPixelAlpha();
        Assert.Equal(0f, image.CalcEraserPixel(0f));
        Assert.Equal(new Color32(10, 20, 30, 255), tex.PixelData[0]);
    }

    [Fact]
    public void The_eraser_needs_a_readable_2d_texture()
    {
        var image = new GImage();
        // An image with no texture fails in the same way as one with a render texture, so callers
        // meet a single exception type for both.
        Assert.Throws<InvalidCastException>(() => image.SetPixelAlpha(0, 1, 0f, 1));
        image.SetTexture(new NTexture(new RenderTexture(4, 4)));
        Assert.Throws<InvalidCastException>(() => image.CalcEraserPixel(0f));
        Assert.Throws<InvalidCastException>(() => image.ResetPixelAlpha());
    }

    [Fact]
    public void An_engine_texture_needs_a_toolkit_texture_to_go_into()
    {
        var image = new GImage();
        var tex = new Texture2D(8, 2);
        // The engine texture is placed inside the NTexture the image already has, so with none set
        // there is nothing to receive it.
        Assert.Throws<InvalidOperationException>(() => image.SetTexture(tex));
        image.SetTexture(new NTexture(new Texture2D(2, 2)));
        image.SetTexture(tex);
        Assert.Same(tex, image.Texture!.NativeTexture);
    }

    [Theory]
    [InlineData("x", true, FlipType.Horizontal)]
    [InlineData("y", true, FlipType.Vertical)]
    [InlineData("xy", true, FlipType.Both)]
    [InlineData("y", false, FlipType.None)]
    public void Flips_set_one_flip_or_clear_every_flip(string which, bool val, FlipType expected)
    {
        // Starting from Horizontal shows that the flips don't combine: setting "y" gives Vertical
        // and not Both, and clearing "y" removes the horizontal flip too.
        var image = new GImage { Flip = FlipType.Horizontal };
        if (which == "x") image.SetFlipX(val);
        else if (which == "y") image.SetFlipY(val);
        else image.SetFlipXY(val);
        Assert.Equal(expected, image.Flip);
    }

    [Fact]
    public void A_second_asynchronous_sprite_releases_the_first_and_only_its_callback_runs()
    {
        using var rig = new AssetRig();
        SceneTypes.Register();
        var folder = rig.Env.Root + "/packages";
        foreach (var name in new[] { "icons1", "icons2" }) WriteFolderPackage(folder + "/" + name, name);
        var desc = new SpriteDesc { mSpriteType = "icon" };
        // The two sprites are listed under different bundles, so the second request can't be
        // served by the bundle of the first.
        desc.mSpriteInfoList.Add(new SpriteDesc.SpriteInfo { bundlePath = "ui/icons1.ab", bundleName = "icons1", spriteList = ["sword"] });
        desc.mSpriteInfoList.Add(new SpriteDesc.SpriteInfo { bundlePath = "ui/icons2.ab", bundleName = "icons2", spriteList = ["potion"] });
        rig.WriteBundle("desc.ab", more: w => w.Add("icons.asset.json", "SpriteDesc", Encoding.UTF8.GetBytes(DataAssetJson.ToJson(desc))));
        rig.WriteBundle("ui/icons1.ab", texts: ("readme", "no package here"));
        rig.WriteBundle("ui/icons2.ab", texts: ("readme", "no package here"));
        rig.PublishFileList();
        // The description has to be in the cache before RegisterSpriteDesc can read it, hence the
        // wait for this load to finish.
        rig.Cache.LoadAsset("desc.ab", "icons", 0f, rig.CacheCallback);
        rig.UntilFinished(1);
        UIManager.Instance.RegisterSpriteDesc("desc.ab", "icons");
        try
        {
            // Registered from their folders, as in development: the bundles only have to load.
            UIPackage.AddPackageFromFolder(folder + "/icons1");
            UIPackage.AddPackageFromFolder(folder + "/icons2");
            var image = new GImage();
            var calls = new List<string>();
            image.SetSpriteAsyncByDesc("icon", "sword", false, 60, ok => calls.Add("sword " + ok));
            int first = image.AsyncRequestId;
            // No frame has run since the first request, so that one is still pending. It must be
            // handed back for release, which the waiting count of 1 shows, and its callback must
            // stay silent.
            image.SetSpriteAsyncByDesc("icon", "potion", true, 60, ok => calls.Add("potion " + ok));
            Assert.NotEqual(first, image.AsyncRequestId);
            Assert.Equal(1, rig.Cache.WaitingReleaseCount);
            rig.Until(() => calls.Count > 0);
            // Extra frames give a late "sword" callback the chance to show itself.
            rig.Frame(3);
            Assert.Equal(["potion True"], calls);
            Assert.Equal("ui://icons2/potion", image.ResourceURL);
            Assert.Equal((6f, 3f), (image.Width, image.Height));

            // Unknown types and sprites do nothing and call nothing; clearing releases the held request.
            image.SetSpriteAsyncByDesc("nope", "potion", false, 60, ok => calls.Add("nope"));
            // The type exists but lists no "bow". Even so, the request held by the image is given
            // up: its id returns to 0 and the waiting count rises from 1 to 2.
            image.SetSpriteAsyncByDesc("icon", "bow", false, 60, ok => calls.Add("bow"));
            rig.Frame(3);
            Assert.Equal(["potion True"], calls);
            Assert.Equal(0, image.AsyncRequestId);
            Assert.Equal(2, rig.Cache.WaitingReleaseCount);
        }
        finally
        {
            // Packages are registered statically, so they would stay visible to other tests if a
            // failed assertion skipped this.
            UIPackage.RemoveAllPackages();
        }
    }

    static void WriteFolderPackage(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stay literal.
        File.WriteAllText(folder + "/package.json", $$"""{ "id": "{{name}}id", "name": "{{name}}" }""");
        foreach (var sprite in new[] { "sword", "potion" })
        {
            var tex = new Texture2D(6, 3);
            File.WriteAllBytes(folder + "/" + sprite + ".png", tex.EncodeToPng());
        }
    }
}
