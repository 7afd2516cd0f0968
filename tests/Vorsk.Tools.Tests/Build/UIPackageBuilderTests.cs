/*
 * Tests the rectangle packer on its own, then the UI package build from source folder to usable
 * objects. The long test writes images and JSON to a temporary folder, builds the bundle bytes,
 * saves them, loads them through a headless engine and registers the result as a UI package. Items
 * are then loaded from that package, and their pixels and settings compared with the sources. The
 * last test checks the error for a component of an unknown kind.
 */
using Vorsk.Engine.Assets;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;
using Vorsk.Tools.Build;
using Vorsk.UI;

namespace Vorsk.Tools.Tests.Build;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because packages are registered through static calls.
/// </summary>
[Collection(BuildTestCollection.Name)]
public class UIPackageBuilderTests
{
    /// <summary>
    /// One colour fills the whole image, so row order cannot affect what the tests later sample.
    /// </summary>
    static void Png(string path, int w, int h, Color32 colour)
    {
        var t = new Texture2D(w, h);
        var pixels = new Color32[w * h];
        Array.Fill(pixels, colour);
        t.SetPixels32(pixels);
        File.WriteAllBytes(path, t.EncodeToPng());
    }

    [Fact]
    public void Max_rects_places_rectangles_without_overlap_and_refuses_what_does_not_fit()
    {
        var packer = new MaxRectsPacker(64, 64);
        var placed = new List<(int X, int Y, int W, int H)>();
        // The fixed seed repeats the same sizes on one runtime. Next excludes its upper bound, so
        // sides run from 4 to 15.
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            int w = rng.Next(4, 16), h = rng.Next(4, 16);
            // A refused rectangle is simply not recorded; the count check below keeps a packer
            // that refuses nearly everything from passing.
            if (packer.TryInsert(w, h, out int x, out int y)) placed.Add((x, y, w, h));
        }
        Assert.True(placed.Count > 10);
        foreach (var a in placed)
        {
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= 64 && a.Y + a.H <= 64);
            // Tuples compare by value, so a rectangle is not tested against itself. The strict
            // comparisons let edges touch: with a at x 0, width 4, and b at x 4, 4 < 4 is false
            // and there is no overlap.
            foreach (var b in placed)
                if (a != b) Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"{a} overlaps {b}");
        }
        // One pixel too wide is enough for a refusal, even in an empty packer.
        Assert.False(new MaxRectsPacker(8, 8).TryInsert(9, 1, out _, out _));
    }

    [Fact]
    public void A_package_folder_becomes_one_bundle_whose_atlas_sprites_keep_their_pixels_grid_and_tiling()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vorsk-uibuild-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(dir, "Hud");
        Directory.CreateDirectory(folder);
        try
        {
            // The grid [3, 3, 4, 4] leaves a border of 3 on all four sides of the 10 by 10 frame.
            // The dot image has no entry here, so it is built without options.
            File.WriteAllText(Path.Combine(folder, "package.json"), """{ "id": "hud1", "name": "Hud", "images": { "frame": { "scale9": [3, 3, 4, 4] }, "stripes": { "tile": true } } }""");
            Png(Path.Combine(folder, "frame.png"), 10, 10, new Color32(255, 0, 0, 255));
            Png(Path.Combine(folder, "dot.png"), 6, 4, new Color32(0, 0, 255, 255));
            Png(Path.Combine(folder, "stripes.png"), 8, 8, new Color32(0, 255, 0, 255));
            File.WriteAllText(Path.Combine(folder, "Bar.json"), """{ "width": 200, "height": 20, "children": [ { "kind": "image", "name": "bg", "src": "frame", "rect": [0, 0, 200, 20] } ] }""");

            var (name, bytes) = UIPackageBuilder.Build(folder);
            Assert.Equal("ui/hud.ab", name);
            // The builder returns bytes only, while the loader wants a path, so the test saves
            // them itself.
            string file = Path.Combine(dir, "hud.ab");
            File.WriteAllBytes(file, bytes);

            using var engine = StandardEngine.CreateHeadless();
            var request = AssetBundle.LoadFromFileAsync(file);
            // The test has to step the engine itself while it waits; the sleep gives background
            // work time to run.
            while (!request.IsDone) { engine.Step(); Thread.Sleep(1); }
            var bundle = request.AssetBundle!;
            Assert.Contains("hud", bundle.GetAllAssetNames());
            var all = bundle.LoadAllAssetsAsync();
            while (!all.IsDone) { engine.Step(); Thread.Sleep(1); }
            // ToDictionary throws on a repeated key, so this also requires the asset names to be
            // unique.
            var assets = all.AllAssets.ToDictionary(a => a.Name);
            var package = UIPackage.AddPackage(name, "hud", (b, a) => assets.GetValueOrDefault(a));
            Assert.NotNull(package);
            try
            {
                var frame = package!.GetItem("frame")!;
                package.LoadItem(frame);
                Assert.Equal(new Rect(3, 3, 4, 4), frame.Scale9Grid);
                Assert.Equal((10, 10), (frame.Width, frame.Height));
                var atlas = Assert.IsType<Texture2D>(frame.Texture!.NativeTexture);
                // For a region at y 1 in an atlas 64 high, the centre sample below reads row 64 -
                // 1 - (1 + 5) = 57.
                var region = frame.Texture.Region;
                // Region y runs down from the top; texture rows run up from the bottom.
                Assert.Equal(new Color32(255, 0, 0, 255), (Color32)atlas.GetPixel((int)region.X + 5, atlas.Height - 1 - ((int)region.Y + 5)));
                // The edge is repeated one pixel outward.
                Assert.Equal(new Color32(255, 0, 0, 255), (Color32)atlas.GetPixel((int)region.X - 1, atlas.Height - 1 - (int)region.Y));
                var dot = package.GetItem("dot")!;
                package.LoadItem(dot);
                Assert.Same(atlas, dot.Texture!.NativeTexture);
                var stripes = package.GetItem("stripes")!;
                package.LoadItem(stripes);
                Assert.True(stripes.ScaleByTile);
                // The tiled image has a texture apart from the atlas that frame and dot share.
                Assert.NotSame(atlas, stripes.Texture!.NativeTexture);
                Assert.IsType<GComponent>(package.CreateObject("Bar"));
            }
            finally
            {
                // Runs before the engine is disposed and the folder deleted, since those belong to
                // the enclosing block.
                UIPackage.RemoveAllPackages();
                bundle.Unload(true);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_faulty_package_fails_the_build_naming_the_file()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vorsk-uibad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "package.json"), """{ "id": "x", "name": "X" }""");
            File.WriteAllText(Path.Combine(folder, "Broken.json"), """{ "width": 10, "height": 10, "children": [ { "kind": "box", "name": "b", "rect": [0, 0, 1, 1] } ] }""");
            // The component's only child has the kind "box"; the message must give both the file
            // and that kind.
            var e = Assert.Throws<BuildException>(() => UIPackageBuilder.Build(folder));
            Assert.Contains("Broken.json", e.Message);
            Assert.Contains("unknown kind \"box\"", e.Message);
        }
        finally { Directory.Delete(folder, true); }
    }
}
