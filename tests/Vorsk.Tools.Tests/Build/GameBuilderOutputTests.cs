/*
 * Checks a finished game build by reading its output back through the client's own classes: file
 * list, bundles, script archive, layer names, settings, server copy and progress text. The
 * constructor builds a fresh TestGame, and since xUnit makes a new instance for each test, that
 * build runs before every test and Dispose deletes its folder afterwards. Tests that load bundles
 * start a headless engine and pass each request to Wait, which steps the engine until the request
 * is done. Install paths, the raw asset folder and loaded bundles are process-wide state, so the
 * tests that touch them put them back in a finally block.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Reflection;
using System.Text;
using Vorsk.Engine.Assets;
using Vorsk.Tools.Build;
using VorskClient;

namespace Vorsk.Tools.Tests.Build;

/// <summary>Builds the test game once and reads every output back the way the client does.</summary>
[Collection(BuildTestCollection.Name)]
public sealed class GameBuilderOutputTests : IDisposable
{
    readonly TestGame _game = new();
    readonly BuildResult _result;
    readonly StringWriter _progress = new();

    /// <summary>
    /// Field initializers run before this body, so the game folder is on disk and the progress
    /// writer exists when the build starts.
    /// </summary>
    public GameBuilderOutputTests() => _result = new GameBuilder(_game.GameDir, _game.Out, _progress).Build();

    public void Dispose() => _game.Dispose();

    string Install(string name) => Path.Combine(_game.Out, "install", "android", name);
    string Server(string name) => Path.Combine(_game.Out, "server", "android", name);

    /// <summary>
    /// Takes the checksum over the whole file as it lies on disk, prefix bytes included.
    /// </summary>
    static string Crc(string path) => GameBuilder.Crc(File.ReadAllBytes(path));

    /// <summary>
    /// In ordinal order: '.' (46) sorts before '/' (47), so ui.ab precedes ui/login.ab. The script
    /// bundle data1.ab is sorted in with the others.
    /// </summary>
    static readonly string[] ExpectedBundles = ["common.ab", "data1.ab", "music.ab", "ui.ab", "ui/login.ab"];

    [Fact]
    public void Install_file_list_deciphers_to_the_seed_and_one_line_per_bundle_with_checksums_of_the_written_files()
    {
        byte[] stored = File.ReadAllBytes(Install(AssetPathCache.FileListName));
        // Deciphers in place: the same array goes to the unzip step on the next line. The order is
        // fixed, because the list was zipped first and enciphered afterwards.
        GameTool.DecryptData(stored, (uint)stored.Length, GameTool.GetDecryptKey());
        string text = Encoding.UTF8.GetString(ZipUtility.UnzipData(stored)!);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // The first line holds the key as a signed number, so a key above int.MaxValue appears as
        // a negative one.
        Assert.Equal(unchecked((int)GameTool.GetDecryptKey()).ToString(), lines[0]);
        var fields = lines.Skip(1).Select(l => l.Split('|')).ToList();
        // The six fields are bundle name, file path, size in bytes, checksum, prefix length and
        // priority.
        Assert.All(fields, f => Assert.Equal(6, f.Length));
        Assert.Equal(ExpectedBundles, fields.Select(f => f[0]));
        // These follow from TestGame.Manifest: music.ab is undeclared and ui/login.ab sets neither
        // value, so both get the defaults 8 and 1. common.ab overrides only the priority, and
        // data1.ab takes 4 and 100 from scriptBundle.
        var expected = new Dictionary<string, (int Prefix, int Priority)>
        {
            ["common.ab"] = (8, 20), ["data1.ab"] = (4, 100), ["music.ab"] = (8, 1), ["ui.ab"] = (32, 10), ["ui/login.ab"] = (8, 1),
        };
        foreach (var f in fields)
        {
            string path = Install(f[1]);
            Assert.Equal(f[0], f[1]);
            Assert.Equal(new FileInfo(path).Length.ToString(), f[2]);
            Assert.Equal(Crc(path), f[3]);
            Assert.Equal(expected[f[0]].Prefix.ToString(), f[4]);
            Assert.Equal(expected[f[0]].Priority.ToString(), f[5]);
            // The prefix depends on the bundle's name as well as its length, so the expected bytes
            // are computed for each bundle.
            Assert.Equal(PrefixBytes.For(f[0], expected[f[0]].Prefix), File.ReadAllBytes(path)[..expected[f[0]].Prefix]);
        }
    }

    [Fact]
    public void The_path_cache_resolves_every_bundle_from_the_install_file_list()
    {
        string oldInstall = Application.InstallDataPath;
        // The install path is static, so the old value is kept for the finally block. AssetConfig
        // is reloaded after each change so that it does not go on with values from the previous
        // path.
        Application.InstallDataPath = Path.Combine(_game.Out, "install");
        ReloadAssetConfig();
        try
        {
            var cache = new AssetPathCache();
            cache.InitFileList();
            Assert.Equal(unchecked((int)GameTool.GetDecryptKey()), cache.GetDefaultDecryteSeed());
            foreach (var bundle in _result.Bundles)
            {
                // GetFullPath brings both sides to one form, so the test compares locations and
                // not spellings of a path.
                Assert.Equal(Path.GetFullPath(Install(bundle.FilePath)), Path.GetFullPath(cache.GetBundlePath(bundle.BundleName)));
                Assert.Equal(bundle.PrefixBytes, cache.GetFilePrefixBytesCount(bundle.BundleName));
                Assert.Equal(Crc(Install(bundle.FilePath)), cache.GetFileCrc(bundle.BundleName));
            }
            cache.Clear();
        }
        finally
        {
            Application.InstallDataPath = oldInstall;
            ReloadAssetConfig();
        }
    }

    [Fact]
    public void Each_bundle_opens_at_its_prefix_with_assets_named_as_raw_mode_names_them_and_its_dependencies()
    {
        using var engine = StandardEngine.CreateHeadless();
        try
        {
            // Names are relative to the bundle's own folder and keep their extension. data1.ab is
            // left out here because the script test opens it.
            var expectedAssets = new Dictionary<string, string[]>
            {
                ["common.ab"] = ["icon.png", "shared.txt"],
                ["music.ab"] = ["readme.txt"],
                ["ui.ab"] = ["layout.json", "logo.png", "panels/about.txt"],
                ["ui/login.ab"] = ["bg.png", "form.txt"],
            };
            Resources.AssetsDirectory = Path.Combine(_game.GameDir, "Assets");
            foreach (var (name, assets) in expectedAssets)
            {
                var file = _result.Bundles.Single(b => b.BundleName == name);
                var bundle = Wait(engine, AssetBundle.LoadFromFileAsync(Install(file.FilePath), file.PrefixBytes)).AssetBundle;
                Assert.NotNull(bundle);
                Assert.Equal(assets, bundle.GetAllAssetNames());
                foreach (var asset in assets)
                {
                    // Assets are requested without extension, and one short name must work in both
                    // modes. For example panels/about.txt is loaded as panels/about from ui.ab,
                    // and then as a loose file below the game's Assets folder.
                    string shortName = AssetFileKinds.PathWithoutExtension(asset);
                    Assert.NotNull(Wait(engine, bundle.LoadAssetAsync(shortName)).Asset);
                    Assert.NotNull(Resources.Load(BuildPlanner.RawFolder(name) + "/" + shortName));
                }
                // Only direct dependencies are listed: ui/login.ab names ui.ab, but not the
                // common.ab that ui.ab needs in turn.
                Assert.Equal(name switch { "ui.ab" => ["common.ab"], "ui/login.ab" => ["ui.ab"], _ => Array.Empty<string>() }, bundle.Dependencies);
                // Closes each bundle before the next, so ui.ab is no longer loaded when it is
                // opened again after the loop.
                bundle.Unload(true);
            }
            var logo = Wait(engine, AssetBundle.LoadFromFileAsync(Install("ui.ab"), 32)).AssetBundle!;
            var texture = Assert.IsType<Texture2D>(Wait(engine, logo.LoadAssetAsync("logo")).Asset);
            // The source image is 8 by 2, so swapped width and height would show.
            Assert.Equal((8, 2), (texture.Width, texture.Height));
        }
        finally
        {
            Resources.AssetsDirectory = null;
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }

    [Fact]
    public void Script_bundle_data_deciphers_to_an_archive_the_loader_finds_modules_in_including_the_dependency_table()
    {
        using var engine = StandardEngine.CreateHeadless();
        try
        {
            var bundle = Wait(engine, AssetBundle.LoadFromFileAsync(Install(GameConstant.ScriptAppBundleName), 4)).AssetBundle!;
            var data = Assert.IsType<TextAsset>(Wait(engine, bundle.LoadAssetAsync(GameConstant.ScriptAssetName)).Asset);
            // Deciphering overwrites its input, so it works on a clone and leaves the array held
            // by the text asset alone.
            byte[] bytes = (byte[])data.Bytes.Clone();
            GameTool.DecryptData(bytes, (uint)bytes.Length, GameTool.GetDecryptKey());
            using var zip = ZipUtility.CreateZipFile(bytes);

            // TestGame writes only two scripts; the build adds bundle_deps.lua itself.
            Assert.Equal(["app.lua", "bundle_deps.lua", "ui/login/main.lua"], Enumerable.Range(0, (int)zip.Count).Select(i => zip[i].Name));
            Assert.Equal(File.ReadAllBytes(_game.PathOf("scripts/ui/login/main.lua")), ZipUtility.GetUnzipData(zip, "ui/login/main.lua"));
            var scripts = new ScriptManager();
            // The script manager gets an archive object of its own over the same bytes, while zip
            // stays in use for the checks below.
            scripts.AddSearchZip(ZipUtility.CreateZipFile(bytes));
            Assert.Equal(File.ReadAllBytes(_game.PathOf("scripts/app.lua")), scripts.ScriptBundleLoader("app"));
            // Dots in a module name stand for folders: ui.login.main finds ui/login/main.lua.
            Assert.NotNull(scripts.ScriptBundleLoader("ui.login.main"));
            Assert.NotNull(scripts.ScriptBundleLoader("bundle_deps"));
            string deps = Encoding.UTF8.GetString(ZipUtility.GetUnzipData(zip, "bundle_deps.lua")!);
            Assert.Contains("[\"ui.ab\"] = { \"common.ab\" },", deps);
            Assert.Contains("[\"ui/login.ab\"] = { \"ui.ab\" },", deps);
            // music.ab depends on nothing, so the table has no entry for it.
            Assert.DoesNotContain("music.ab", deps);
            Assert.Equal(deps, File.ReadAllText(Path.Combine(_game.Out, "install", "scripts", "bundle_deps.lua")));
        }
        finally
        {
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }

    [Fact]
    public void The_game_s_layer_names_ship_in_the_install_and_leave_it_with_the_file()
    {
        // Uses its own game because it builds twice into one output folder. The second build, with
        // layers.json gone, must remove the copy that the first one shipped.
        using var game = new TestGame();
        game.Write("layers.json", """{ "Lens": 8, "Npc": 10 }""");
        new GameBuilder(game.GameDir, game.Out, TextWriter.Null).Build();
        string shipped = Path.Combine(game.Out, "install", Layers.SettingsFileName);
        Assert.Equal(File.ReadAllBytes(game.PathOf("layers.json")), File.ReadAllBytes(shipped));

        File.Delete(game.PathOf("layers.json"));
        new GameBuilder(game.GameDir, game.Out, TextWriter.Null).Build();
        Assert.False(File.Exists(shipped));
    }

    [Fact]
    public void Config_game_unpacks_to_the_settings_with_the_manifest_settings_laid_over_them()
    {
        string json = GameConfigFile.Unpack(File.ReadAllBytes(Path.Combine(_game.Out, "install", "config.game")));
        var settings = new Dictionary<string, string>();
        Assert.True(JsonConverter.ParseJson(json, settings));
        // Four settings remain: config.json gives LogEnable, AppDate and ResRawMode, and the
        // manifest adds UpdateResEnable and turns ResRawMode from true to false. Booleans come
        // back as the texts True and False.
        Assert.Equal("True", settings["LogEnable"]);
        Assert.Equal("7", settings["AppDate"]);
        Assert.Equal("False", settings["ResRawMode"]);
        Assert.Equal("True", settings["UpdateResEnable"]);
        Assert.Equal(4, settings.Count);
    }

    [Fact]
    public void Server_side_has_the_same_bundle_files_a_plain_file_list_and_the_resource_archive()
    {
        foreach (var bundle in _result.Bundles)
            Assert.Equal(File.ReadAllBytes(Install(bundle.FilePath)), File.ReadAllBytes(Server(bundle.FilePath)));

        var lines = File.ReadAllLines(Server("filelist.txt"));
        // The archive is listed among the bundles in name order, giving six lines for five
        // bundles.
        Assert.Equal([.. ExpectedBundles[..2], "music.ab", "res.zip", "ui.ab", "ui/login.ab"], lines.Select(l => l.Split('|')[0]));
        string archiveLine = lines.Single(l => l.StartsWith("res.zip|"));
        // The archive has no prefix, hence 0, and its priority 2 comes from the manifest.
        Assert.Equal(FileListWriter.FormatLine("res.zip", "res.zip", (int)new FileInfo(Server("res.zip")).Length, Crc(Server("res.zip")), 0, 2), archiveLine);
        string uiLine = lines.Single(l => l.StartsWith("ui.ab|"));
        Assert.Equal(FileListWriter.FormatLine("ui.ab", "ui.ab", (int)new FileInfo(Server("ui.ab")).Length, Crc(Server("ui.ab")), 32, 10), uiLine);

        using var zip = ZipUtility.CreateZipFile(File.ReadAllBytes(Server("res.zip")));
        Assert.Equal(["common.ab", "ui.ab"], Enumerable.Range(0, (int)zip.Count).Select(i => zip[i].Name));
        foreach (var name in new[] { "common.ab", "ui.ab" })
        {
            // Archive entries are the server's bundle files byte for byte, so the checksum in
            // field 3 of the file list also holds for an unpacked entry.
            byte[] entry = ZipUtility.GetUnzipData(zip, name)!;
            Assert.Equal(File.ReadAllBytes(Server(name)), entry);
            Assert.Equal(lines.Single(l => l.StartsWith(name + "|")).Split('|')[3], GameBuilder.Crc(entry));
        }
    }

    [Fact]
    public void Progress_shows_one_counted_line_per_bundle()
    {
        var lines = _progress.ToString().Split(Environment.NewLine);
        // ui.ab counts layout.json, logo.png and panels/about.txt; the files below ui/login belong
        // to their own bundle.
        Assert.Contains("[3/5] ui.ab (3 files, ", lines.Single(l => l.Contains(" ui.ab ")));
        Assert.Equal(5, lines.Count(l => l.StartsWith('[')));
        // The script bundle is built last, although it sorts second in the file list. Its three
        // modules include the generated dependency table.
        Assert.EndsWith("written", lines.Single(l => l.StartsWith("[5/5] data1.ab (3 modules, ")));
    }

    /// <summary>
    /// Steps the engine until the operation is done and returns it, so calls can be chained. The
    /// first 100 frames only yield the thread; later ones sleep 1 ms, so an operation that never
    /// ends fails the assertion after 20,000 frames instead of hanging the run.
    /// </summary>
    static T Wait<T>(Vorsk.Engine.Core.EngineLoop engine, T operation) where T : AsyncOperation
    {
        for (int frame = 0; frame < 20_000 && !operation.IsDone; frame++)
        {
            engine.Step();
            if (!operation.IsDone) Thread.Sleep(frame < 100 ? 0 : 1);
        }
        Assert.True(operation.IsDone, "the operation did not finish");
        return operation;
    }

    /// <summary>
    /// Reload is not public, so it is reached by name through reflection; renaming it breaks this
    /// helper at run time, not at compile time.
    /// </summary>
    static void ReloadAssetConfig() =>
        typeof(AssetConfig).GetMethod("Reload", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
}
