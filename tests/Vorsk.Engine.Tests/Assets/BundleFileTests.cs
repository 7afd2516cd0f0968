/*
 * Exercises the bundle format from both ends: BundleWriter produces files, some tests then cut or
 * alter their bytes, and AssetBundle opens them while _t.Wait steps engine frames until each load
 * is done. SampleWriter supplies the fixed content that several tests start from. The tests that
 * edit raw bytes rely on one layout: signature at 0, table size at 4, table checksum at 8, table
 * of contents from 12, entry data after it. Damage may end in a failed request or a null asset,
 * but not in an exception.
 */
using Vorsk.Engine.Rendering;
using System.Text;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Building;

namespace Vorsk.Engine.Tests.Assets;

/// <summary>
/// The collection keeps these tests from running beside others, because AssetTestEngine changes
/// static state: the log and Resources.AssetsDirectory.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BundleFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so every case gets its own
    /// engine, message list and temp folder, and file names may repeat between tests.
    /// </summary>
    readonly AssetTestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Two assets, one scene and two dependencies, the same on every call. Other tests compare
    /// names, bytes and order against these literals, so a change here has to be repeated there.
    /// </summary>
    static BundleWriter SampleWriter(BundleCompression compression)
    {
        var writer = new BundleWriter { DefaultCompression = compression };
        writer.AddText("config/settings.json", "{\"volume\": 0.5}");
        // The bytes repeat every seven values, so they shrink well. That is what lets the
        // round-trip test expect this entry to be compressed under Auto as well as under Deflate.
        writer.Add("data/blob.bytes", AssetFileKinds.TextAsset, Enumerable.Range(0, 5000).Select(i => (byte)(i % 7)).ToArray());
        writer.AddScene("maps/town/town.scene.json", "{\"name\":\"town\",\"roots\":[]}"u8);
        writer.AddDependency("shared/common.ab");
        writer.AddDependency("shared/ui.ab");
        return writer;
    }

    /// <summary>
    /// The bundle starts after prefixLength foreign bytes and is opened with that same number as
    /// its offset, so positions in its table must count from the bundle's start and not from the
    /// file's.
    /// </summary>
    [Theory]
    [InlineData(BundleCompression.None, 0)]
    [InlineData(BundleCompression.Deflate, 0)]
    [InlineData(BundleCompression.Auto, 16)]
    [InlineData(BundleCompression.Deflate, 4099)]
    public void Written_bundle_reads_back_at_its_prefix_offset(BundleCompression compression, int prefixLength)
    {
        var prefix = new byte[prefixLength];
        // Seeding with the length makes the prefix bytes the same on every run.
        new Random(prefixLength).NextBytes(prefix);
        if (prefixLength >= 4) "VBF1"u8.CopyTo(prefix); // a signature in the prefix must not confuse the reader
        string file = _t.PathOf("sample.ab");
        SampleWriter(compression).WriteToFile(file, prefix);

        var request = _t.Wait(AssetBundle.LoadFromFileAsync(file, prefixLength));

        Assert.True(request.IsSuccess);
        var bundle = request.AssetBundle!;
        // Scenes and assets are listed apart: the scene path shows up here and is missing from
        // GetAllAssetNames below.
        Assert.Equal(["maps/town/town.scene.json"], bundle.GetAllScenePaths());
        Assert.Equal(["shared/common.ab", "shared/ui.ab"], bundle.Dependencies);
        Assert.Equal(["config/settings.json", "data/blob.bytes"], bundle.GetAllAssetNames());
        bool expectCompressed = compression != BundleCompression.None;
        Assert.Equal(expectCompressed, bundle.TableOfContents.Entries.Single(e => e.Name == "data/blob.bytes").IsCompressed);

        // The short name "settings" finds "config/settings.json" without folder or extension, and
        // the loaded asset takes that short name. The blob below is found by its full path
        // instead.
        var text = (TextAsset)_t.Wait(bundle.LoadAssetAsync("settings")).Asset!;
        Assert.Equal("{\"volume\": 0.5}", text.Text);
        Assert.Equal("settings", text.Name);
        var blob = (TextAsset)_t.Wait(bundle.LoadAssetAsync("data/blob.bytes")).Asset!;
        Assert.Equal(Enumerable.Range(0, 5000).Select(i => (byte)(i % 7)), blob.Bytes);
        Assert.Empty(_t.Errors);
    }

    /// <summary>
    /// Equal input must give equal bytes, which WriteToFileIfChanged needs in order to recognise an
    /// unchanged bundle.
    /// </summary>
    [Fact]
    public void Writer_output_depends_only_on_its_input()
    {
        var a = SampleWriter(BundleCompression.Auto).ToArray();
        var b = SampleWriter(BundleCompression.Auto).ToArray();
        Assert.Equal(a, b);

        // Entries go in as scene, blob, text instead of text, blob, scene, and one dependency is
        // added twice, yet the bytes must match. No compression is set either, so the writer's
        // default has to give the same result as Auto.
        var reordered = new BundleWriter();
        reordered.AddScene("maps/town/town.scene.json", "{\"name\":\"town\",\"roots\":[]}"u8);
        reordered.Add("data/blob.bytes", AssetFileKinds.TextAsset, Enumerable.Range(0, 5000).Select(i => (byte)(i % 7)).ToArray());
        reordered.AddText("config/settings.json", "{\"volume\": 0.5}");
        reordered.AddDependency("shared/common.ab").AddDependency("shared/ui.ab").AddDependency("shared/common.ab");
        Assert.Equal(a, reordered.ToArray());
    }

    [Fact]
    public void Files_added_by_extension_get_their_kinds_and_unchanged_bundles_are_not_rewritten()
    {
        string src = _t.PathOf("src");
        Directory.CreateDirectory(src);
        var png = new Texture2D(2, 2);
        png.SetPixel(1, 1, Color.Green);
        File.WriteAllBytes(Path.Combine(src, "icon.png"), png.EncodeToPng());
        File.WriteAllText(Path.Combine(src, "boot.lua"), "return 1");
        File.WriteAllText(Path.Combine(src, "hero.prefab.json"), "{\"name\":\"Hero\"}");
        File.WriteAllText(Path.Combine(src, "map.asset.json"), "{\"type\":\"MapInfo\",\"data\":{}}");
        File.WriteAllText(Path.Combine(src, "notes.meta"), "x");

        // Each call builds a new writer and reads the source files again, so the second write
        // below compares a full rebuild with the file on disk.
        BundleWriter Fill() => new BundleWriter { ConvertImagesToRawTextures = true }
            .AddFile(Path.Combine(src, "icon.png"), "ui/icon.png")
            .AddFile(Path.Combine(src, "boot.lua"), "lua/boot.lua")
            .AddFile(Path.Combine(src, "hero.prefab.json"), "prefabs/hero.prefab.json")
            .AddFile(Path.Combine(src, "map.asset.json"), "maps/map.asset.json");
        // No asset kind belongs to the .meta extension, so AddFile throws instead of storing the
        // file under a guessed kind.
        Assert.Throws<ArgumentException>(() => new BundleWriter().AddFile(Path.Combine(src, "notes.meta"), "notes.meta"));

        string file = _t.PathOf("kinds.ab");
        Assert.True(Fill().WriteToFileIfChanged(file, "AB"u8));
        var stamp = File.GetLastWriteTimeUtc(file);
        // The rebuilt bytes equal the file, prefix included, so the method returns false and
        // leaves the file alone. The unchanged write time confirms it.
        Assert.False(Fill().WriteToFileIfChanged(file, "AB"u8));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));

        // The offset 2 skips the two prefix bytes "AB".
        var bundle = _t.Wait(AssetBundle.LoadFromFileAsync(file, 2)).AssetBundle!;
        var kinds = bundle.TableOfContents.Entries.ToDictionary(e => e.Name, e => e.TypeName);
        Assert.Equal(AssetFileKinds.Texture2D, kinds["ui/icon.png"]);
        Assert.Equal(AssetFileKinds.TextAsset, kinds["lua/boot.lua"]);
        Assert.Equal(AssetFileKinds.SceneObjectTemplate, kinds["prefabs/hero.prefab.json"]);
        // For .asset.json the kind is read from the "type" field inside the file, while the other
        // kinds here follow from the extension.
        Assert.Equal("MapInfo", kinds["maps/map.asset.json"]);
        var icon = (Texture2D)_t.Wait(bundle.LoadAssetAsync("icon")).Asset!;
        Assert.Equal(Color.Green, icon.GetPixel(1, 1));
    }

    /// <summary>
    /// Covers both ends of the ratio. One byte cannot shrink, while 16 &lt;&lt; 20 is 16,777,216
    /// zero bytes, which deflate packs at close to its limit of about 1032 to 1, into some 16 KB. A
    /// limit the reader puts on unpacked size must still admit that ratio.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(16 << 20)]
    public void Entries_that_deflate_as_far_as_deflate_goes_still_load(int size)
    {
        var writer = new BundleWriter { DefaultCompression = BundleCompression.Deflate };
        writer.Add("zeros.bytes", AssetFileKinds.TextAsset, new byte[size]);
        writer.WriteToFile(_t.PathOf("zeros.ab"));
        var bundle = _t.Wait(AssetBundle.LoadFromFileAsync(_t.PathOf("zeros.ab"))).AssetBundle!;
        Assert.Equal(size, ((TextAsset)_t.Wait(bundle.LoadAssetAsync("zeros")).Asset!).Bytes.Length);
    }

    [Fact]
    public void Writer_refuses_duplicate_and_empty_names()
    {
        var writer = new BundleWriter();
        writer.AddText("a.txt", "1");
        Assert.Throws<ArgumentException>(() => writer.AddText("a.txt", "2"));
        Assert.Throws<ArgumentException>(() => writer.AddText("", "2"));
        // The type name is required too: here the entry name is fine and only the kind is empty.
        Assert.Throws<ArgumentException>(() => writer.Add("b.txt", "", "x"u8));
    }

    [Fact]
    public void Every_cut_of_a_bundle_fails_cleanly()
    {
        var bytes = SampleWriter(BundleCompression.Auto).ToArray(prefix: "PREFIX"u8);
        string file = _t.PathOf("cut.ab");
        // Cuts 0 to 5 end inside the six-byte prefix, cut 6 leaves no bundle bytes, and the last
        // cuts remove only entry data. Opening must notice those as well, so it has to compare the
        // extents in the table with the file length.
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            File.WriteAllBytes(file, bytes[..cut]);
            // Without clearing, an error from an earlier cut would satisfy the check for this one.
            _t.ClearLog();
            var request = _t.Wait(AssetBundle.LoadFromFileAsync(file, 6));
            Assert.False(request.IsSuccess, $"a bundle cut at byte {cut} of {bytes.Length} opened");
            Assert.Contains(_t.Errors, e => e.Contains("cut.ab"));
        }
        // The whole file opens at the same offset, which shows that the failures above came from
        // the cuts.
        File.WriteAllBytes(file, bytes);
        Assert.True(_t.Wait(AssetBundle.LoadFromFileAsync(file, 6)).IsSuccess);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_bytes_after_a_valid_signature_fail_cleanly(int seed)
    {
        var random = new Random(seed);
        var bytes = new byte[12 + random.Next(0, 2000)];
        random.NextBytes(bytes);
        "VBF1"u8.CopyTo(bytes);
        // Even seeds get a table size that fits in the file, so reading goes on past the size
        // check to the random checksum. Odd seeds leave the size random as well.
        if (seed % 2 == 0) BitConverter.GetBytes((uint)System.Math.Min(bytes.Length - 12, random.Next(0, 400))).CopyTo(bytes, 4);
        string file = _t.PathOf("random.ab");
        File.WriteAllBytes(file, bytes);

        var request = _t.Wait(AssetBundle.LoadFromFileAsync(file));

        Assert.False(request.IsSuccess);
        // One bad file must log exactly one error, not one for each check it fails.
        Assert.Single(_t.Errors);
    }

    [Fact]
    public void A_table_of_contents_with_valid_checksum_but_lying_fields_fails_cleanly()
    {
        // Every field of a valid table is replaced by large or odd values, checksum kept valid.
        var good = SampleWriter(BundleCompression.None).ToArray();
        int tocSize = BitConverter.ToInt32(good, 4);
        for (int pos = 12; pos < 12 + tocSize; pos++)
        {
            foreach (byte value in new byte[] { 0xFF, 0x00, 0x7F })
            {
                var bytes = (byte[])good.Clone();
                // A byte that already holds the value would only test the undamaged bundle again.
                if (bytes[pos] == value) continue;
                bytes[pos] = value;
                // The checksum covers the tocSize bytes from 12 and is stored at 8. Recomputing it
                // lets the altered table pass that check, so the field checks behind it are
                // reached.
                BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(12, tocSize))).CopyTo(bytes, 8);
                string file = _t.PathOf("lying.ab");
                File.WriteAllBytes(file, bytes);
                var bundle = AssetBundle.LoadFromFile(file);
                if (bundle is null) continue;
                // A table that still parses must describe entries inside the file; loading them must not throw.
                foreach (var name in bundle.GetAllAssetNames()) _t.Wait(bundle.LoadAssetAsync(name));
                // The next pass overwrites and reopens the same path, so this bundle is unloaded
                // first.
                bundle.Unload(true);
            }
        }
    }

    [Fact]
    public void Missing_file_and_wrong_offset_fail_with_an_error()
    {
        Assert.False(_t.Wait(AssetBundle.LoadFromFileAsync(_t.PathOf("nothing-here.ab"))).IsSuccess);
        Assert.Contains(_t.Errors, e => e.Contains("does not exist"));

        string file = _t.PathOf("offset.ab");
        SampleWriter(BundleCompression.None).WriteToFile(file, new byte[16]);
        _t.ClearLog();
        // Three bad offsets: 0 lands on the 16 prefix bytes where a signature is expected, -3 lies
        // before the file, and 1 << 30 (1,073,741,824) lies far past its end. Each logs one error,
        // hence the count of three.
        Assert.False(_t.Wait(AssetBundle.LoadFromFileAsync(file, 0)).IsSuccess);
        Assert.False(_t.Wait(AssetBundle.LoadFromFileAsync(file, -3)).IsSuccess);
        Assert.False(_t.Wait(AssetBundle.LoadFromFileAsync(file, 1 << 30)).IsSuccess);
        Assert.Equal(3, _t.Errors.Count);
    }

    [Theory]
    [InlineData(BundleCompression.None)]
    [InlineData(BundleCompression.Deflate)]
    public void Damaged_entry_bytes_fail_that_asset_only(BundleCompression compression)
    {
        var writer = new BundleWriter { DefaultCompression = compression };
        writer.AddText("a.txt", new string('a', 3000));
        writer.AddText("b.txt", new string('b', 3000));
        var bytes = writer.ToArray();
        var probe = AssetBundleFromBytes(bytes, "probe.ab");
        var entryA = probe.TableOfContents.Entries.Single(e => e.Name == "a.txt");
        // Entry data fills the end of the file without gaps, so the file length minus the sum of
        // stored sizes gives its start. Uncompressed, that is the length minus 6000.
        long dataStart = bytes.Length - probe.TableOfContents.Entries.Sum(e => e.StoredSize);
        probe.Unload(true);
        // Changes one byte in the middle of a.txt, at 1500 of 3000 when uncompressed. XOR with a
        // non-zero value always alters the byte.
        bytes[dataStart + entryA.Offset + entryA.StoredSize / 2] ^= 0x5A;

        // Opening still succeeds, so entry contents are checked when an asset is loaded. The
        // uncompressed case needs a check of its own, since no decompressor is there to stumble
        // over the byte.
        var bundle = AssetBundleFromBytes(bytes, "damaged.ab");
        _t.ClearLog();
        Assert.Null(_t.Wait(bundle.LoadAssetAsync("a")).Asset);
        Assert.Contains(_t.Errors, e => e.Contains("a.txt"));
        Assert.Equal(new string('b', 3000), ((TextAsset)_t.Wait(bundle.LoadAssetAsync("b")).Asset!).Text);
    }

    /// <summary>
    /// Writes the bytes under the given name and opens them from offset 0. A bundle that fails to
    /// open comes back as null, despite the return type.
    /// </summary>
    AssetBundle AssetBundleFromBytes(byte[] bytes, string name)
    {
        string file = _t.PathOf(name);
        File.WriteAllBytes(file, bytes);
        return _t.Wait(AssetBundle.LoadFromFileAsync(file)).AssetBundle!;
    }

    [Fact]
    public void Text_assets_read_utf8_without_byte_order_mark()
    {
        // The first three bytes are the UTF-8 byte order mark, which Text must leave out.
        var asset = new TextAsset([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")]);
        Assert.Equal("héllo", asset.Text);
    }
}
