using System.Globalization;
using System.Text;
using System.Text.Json;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Building;
using Vorsk.Tools.Content;
using VorskClient;

namespace Vorsk.Tools.Build;

/// <summary>
/// Builds a game folder (manifest "vorsk.json", "Assets/Resources/", Lua scripts, client settings) into what
/// the client ships with and what a resource server offers:
/// <code>
/// OUT/install/config.game                  client settings, enciphered
/// OUT/install/layers.json                  the game's layer names, when it has them
/// OUT/install/android/*.ab                 bundles (each after its prefix bytes)
/// OUT/install/android/data1.ab             asset "data": the enciphered ZIP of the Lua modules
/// OUT/install/android/qf449436465yj591w59o668gw8i4552ngx.od   install file list (bzip2, enciphered)
/// OUT/install/scripts/bundle_deps.lua      the dependency module as a plain file, for raw mode
/// OUT/server/android/*.ab, data1.ab        the same bundle files, for download
/// OUT/server/android/filelist.txt          server file list, plain text
/// OUT/server/android/res.zip               optional resource archive (bundle files by file path)
/// </code>
/// </summary>
/// <remarks>
/// <para>The same inputs always give the same bytes: inputs are sorted, ZIP entries carry a fixed time,
/// prefix bytes come from the bundle name, and nothing records a date. Only files whose bytes change are
/// written; bundles whose inputs did not change since the last build (see <see cref="BuildCache"/>) are not
/// even rebuilt. Files of an earlier build that this one no longer produces are removed.</para>
/// <para>Both file lists use the six-field line "name|path|size|checksum|prefix|priority"; paths are relative
/// to the "android/" folder, the checksum is <see cref="GameTool.GetCRC32"/> over the whole file from
/// 0xFFFFFFFF. The install list starts with the default decryption seed (the native core's key as a signed
/// 32-bit number); the server list has no seed line.</para>
/// <para>First the generators of the game's "content.json" that are out of date write their files into the game
/// folder (see <see cref="ContentStep"/>); the bundles then take those files like any other source.</para>
/// <para>Every failure is a <see cref="BuildException"/> naming the offending file.</para>
/// </remarks>
public sealed class GameBuilder
{
    public const string InstallFolder = "install";
    public const string ServerFolder = "server";
    public const string PlatformFolder = "android";
    public const string ConfigFileName = "config.game";
    public const string RawScriptsFolder = "scripts";
    const uint CrcStart = 0xFFFFFFFF;

    readonly string _gameDirectory;
    readonly string _outDirectory;
    readonly TextWriter _progress;
    readonly List<string> _written = [];
    readonly List<string> _unchanged = [];
    BuildCache _cache = null!;

    public GameBuilder(string gameDirectory, string outDirectory, TextWriter? progress = null)
    {
        _gameDirectory = Path.GetFullPath(gameDirectory);
        _outDirectory = Path.GetFullPath(outDirectory);
        _progress = progress ?? TextWriter.Null;
    }

    /// <summary>Key of the script archive and the install file list; the native core's by default.</summary>
    public uint CipherKey { get; init; } = GameTool.GetDecryptKey();

    /// <summary>Seed of config.game; the client's by default.</summary>
    public uint ConfigSeed { get; init; } = GameConfig.mGameConfigEncryteSeed;

    /// <summary>Compile every Lua module once, so a syntax error fails the build (default true).</summary>
    public bool CheckLuaSyntax { get; init; } = true;

    /// <summary>Builds once; the same builder may build again (each result reports only its own build).</summary>
    public BuildResult Build()
    {
        _written.Clear();
        _unchanged.Clear();
        if (!Directory.Exists(_gameDirectory)) throw new BuildException(_gameDirectory, "no such game folder");
        var manifest = GameManifest.Load(_gameDirectory);
        // Generated content is a source of the bundles, so it is brought up to date before anything is planned.
        ContentResult content;
        try { content = ContentStep.Run(_gameDirectory, _progress); }
        catch (ContentException e) { throw new BuildException(e.FilePath ?? Path.Combine(_gameDirectory, ContentManifest.FileName), e.Problem, e); }
        var plan = BuildPlanner.Plan(manifest, _gameDirectory);
        var warnings = new List<string>(plan.Warnings);
        CheckOutputNames(manifest, plan);
        foreach (var warning in warnings) _progress.WriteLine("warning: " + warning);

        // Everything is read and checked before the first file is written, so a failed build leaves the
        // output of the last good one as it was.
        _cache = BuildCache.Load(_outDirectory);
        byte[] config = PrepareConfig(manifest, warnings);
        var scripts = PrepareScripts(manifest, plan, warnings);
        var bakes = LightmapSources(manifest, plan);
        _navBakes = NavMeshSources(manifest, plan, bakes);
        var bundles = plan.Bundles.Select(b => PrepareBundle(b, bakes, warnings)).ToList();
        var uiBundles = UIPackageBuilder.PackageFolders(_gameDirectory).Select(UIPackageBuilder.Build).ToList();
        foreach (var (name, _) in uiBundles)
            if (plan.Bundles.Any(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)))
                throw new BuildException(Path.Combine(_gameDirectory, UIPackageBuilder.Folder), $"the UI package bundle \"{name}\" is also the name of a resource bundle");

        Write($"{InstallFolder}/{ConfigFileName}", config);
        // Layer names are the game's own, whichever way it runs: a built game has no game folder to read them from.
        var layers = Path.Combine(_gameDirectory, Vorsk.Engine.Core.Layers.SettingsFileName);
        if (File.Exists(layers)) Write($"{InstallFolder}/{Vorsk.Engine.Core.Layers.SettingsFileName}", File.ReadAllBytes(layers));
        var files = new List<BuiltFile>();
        int total = bundles.Count + 1, index = 0;
        foreach (var bundle in bundles) files.Add(WriteBundle(bundle, ++index, total));
        files.Add(WriteScriptBundle(manifest, scripts, ++index, total));
        foreach (var (name, bytes) in uiBundles) files.Add(WriteUIBundle(name, bytes));
        files.Sort((a, b) => string.CompareOrdinal(a.BundleName, b.BundleName));

        WriteInstallFileList(files);
        var archive = manifest.ResourceArchive is { } archiveManifest ? BuildResourceArchive(manifest, archiveManifest, files) : null;
        WriteServerFileList(manifest, archive is null ? files : [.. files, archive]);

        var removed = RemoveStaleOutputs();
        _cache.Save();
        _progress.WriteLine($"{_outDirectory}: {_written.Count} written, {_unchanged.Count} unchanged{(removed.Count > 0 ? $", {removed.Count} removed" : "")}");
        return new BuildResult(files, archive, _written.ToList(), _unchanged.ToList(), removed, warnings) { Content = content };
    }

    /// <summary>Bundle, archive and file list names of the output must not collide.</summary>
    internal static void CheckOutputNames(GameManifest manifest, BuildPlan plan)
    {
        var names = new HashSet<string>(plan.Bundles.Select(b => b.Name), StringComparer.OrdinalIgnoreCase) { GameConstant.ScriptAppBundleName };
        if (manifest.ResourceArchive is { } archive)
        {
            string name = BuildPlanner.CheckOutputName(manifest.ManifestPath, "resourceArchive.name", archive.Name);
            if (names.Contains(name)) throw new BuildException(manifest.ManifestPath, $"\"resourceArchive.name\": \"{name}\" is also a bundle name");
            var members = new HashSet<string>(plan.Bundles.Select(b => b.Name), StringComparer.Ordinal) { GameConstant.ScriptAppBundleName };
            foreach (var member in archive.Bundles ?? [])
                if (!members.Contains(member))
                    throw new BuildException(manifest.ManifestPath, $"\"resourceArchive.bundles\": \"{member}\" is not a bundle of this game");
            names.Add(name);
        }
        if (names.Contains(manifest.ServerFileList))
            throw new BuildException(manifest.ManifestPath, $"\"serverFileList\": \"{manifest.ServerFileList}\" is also the name of a bundle or archive");
    }

    byte[] PrepareConfig(GameManifest manifest, List<string> warnings)
    {
        string path = ConfigPath(manifest, _gameDirectory);
        string json = ReadConfig(path);
        if (manifest.Settings.Count > 0) json = WithSettings(json, manifest.Settings);
        if (json.Any(c => c > 127))
        {
            string warning = $"{path}: characters outside ASCII read back as \"?\" in the client (write them as \\u escapes)";
            warnings.Add(warning);
            _progress.WriteLine("warning: " + warning);
        }
        return GameConfigFile.Pack(json, ConfigSeed);
    }

    internal static string ConfigPath(GameManifest manifest, string gameDirectory) => Path.GetFullPath(Path.Combine(gameDirectory, manifest.ConfigFile));

    /// <summary>Reads the client settings file and checks it is one JSON object of plain values.</summary>
    internal static string ReadConfig(string path)
    {
        string json = ReadText(path, "the client settings (\"config\" in the manifest)");
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new BuildException(path, "the client settings must be one JSON object");
            foreach (var member in document.RootElement.EnumerateObject())
                if (member.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                    throw new BuildException(path, $"\"{member.Name}\": settings are strings, numbers or booleans");
        }
        catch (JsonException e)
        {
            throw new BuildException(path, $"not valid JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}", e);
        }
        return json;
    }

    /// <summary>The config text with the manifest's settings replacing members of the same name or added at the end.</summary>
    static string WithSettings(string json, IReadOnlyList<KeyValuePair<string, string>> settings)
    {
        var members = new List<KeyValuePair<string, string>>();
        using (var document = JsonDocument.Parse(json))
            foreach (var member in document.RootElement.EnumerateObject())
                members.Add(new(member.Name, member.Value.GetRawText()));
        foreach (var setting in settings)
        {
            int at = members.FindIndex(m => m.Key == setting.Key);
            if (at >= 0) members[at] = setting;
            else members.Add(setting);
        }
        var text = new StringBuilder("{\n");
        for (int i = 0; i < members.Count; i++)
            text.Append("  ").Append(JsonSerializer.Serialize(members[i].Key)).Append(": ").Append(members[i].Value).Append(i + 1 < members.Count ? ",\n" : "\n");
        return text.Append("}\n").ToString();
    }

    sealed record PreparedBundle(BundlePlan Plan, string Fingerprint, BuildCache.BundleRecord? Unchanged, IReadOnlyDictionary<string, IReadOnlyList<ImportedAsset>> Models);

    sealed record PreparedScripts(string DependencyEntry, byte[] DependencyModule, byte[] BundleBytes, int ModuleCount);

    static string InstallPath(string name) => $"{InstallFolder}/{PlatformFolder}/{name}";

    static string ServerPath(string name) => $"{ServerFolder}/{PlatformFolder}/{name}";

    /// <summary>Finds whether the bundle must be built again; when it must, checks its sources now.</summary>
    /// <summary>The bundle file of every light-map bake of the manifest; a template no bundle holds fails the build.</summary>
    internal Dictionary<BundleSource, LightmapManifestEntry> LightmapSources(GameManifest manifest, BuildPlan plan)
    {
        var found = new Dictionary<BundleSource, LightmapManifestEntry>();
        string resources = Path.GetFullPath(Path.Combine(_gameDirectory, "Assets", "Resources"));
        for (int i = 0; i < manifest.Lightmaps.Count; i++)
        {
            var entry = manifest.Lightmaps[i];
            string full = Path.GetFullPath(Path.Combine(resources, entry.Template));
            var source = plan.Bundles.SelectMany(b => b.Sources).FirstOrDefault(s => string.Equals(Path.GetFullPath(s.FullPath), full, StringComparison.Ordinal))
                ?? throw new BuildException(manifest.ManifestPath, $"\"lightmaps[{i}].template\": \"{entry.Template}\" is not a file of any bundle");
            found[source] = entry;
        }
        return found;
    }

    Dictionary<BundleSource, NavMeshManifestEntry> _navBakes = new();

    /// <summary>The bundle file of every navigation bake of the manifest; a template no bundle holds, or one also light-mapped, fails the build.</summary>
    internal Dictionary<BundleSource, NavMeshManifestEntry> NavMeshSources(GameManifest manifest, BuildPlan plan, Dictionary<BundleSource, LightmapManifestEntry> lightmaps)
    {
        var found = new Dictionary<BundleSource, NavMeshManifestEntry>();
        string resources = Path.GetFullPath(Path.Combine(_gameDirectory, "Assets", "Resources"));
        for (int i = 0; i < manifest.NavMeshes.Count; i++)
        {
            var entry = manifest.NavMeshes[i];
            string full = Path.GetFullPath(Path.Combine(resources, entry.Template));
            var source = plan.Bundles.SelectMany(b => b.Sources).FirstOrDefault(s => string.Equals(Path.GetFullPath(s.FullPath), full, StringComparison.Ordinal))
                ?? throw new BuildException(manifest.ManifestPath, $"\"navmeshes[{i}].template\": \"{entry.Template}\" is not a file of any bundle");
            if (lightmaps.ContainsKey(source))
                throw new BuildException(manifest.ManifestPath, $"\"navmeshes[{i}].template\": \"{entry.Template}\" is also light-mapped; one template takes one bake");
            found[source] = entry;
        }
        return found;
    }

    PreparedBundle PrepareBundle(BundlePlan bundle, Dictionary<BundleSource, LightmapManifestEntry> bakes, List<string> warnings)
    {
        string fingerprint = BuildCache.Fingerprint(bundle);
        var bakesHere = bundle.Sources.Where(bakes.ContainsKey).Select(s => (Source: s, Entry: bakes[s])).ToList();
        var navHere = bundle.Sources.Where(_navBakes.ContainsKey).Select(s => (Source: s, Entry: _navBakes[s])).ToList();
        // The bake's settings are inputs of the bundle too.
        foreach (var (source, entry) in bakesHere) fingerprint += $"+bake:{source.NameInBundle}:{entry.Texels}";
        foreach (var (source, entry) in navHere) fingerprint += $"+nav:{source.NameInBundle}:{entry}";
        var record = _cache.Unchanged(bundle.Name, fingerprint, [InstallPath(bundle.Name), ServerPath(bundle.Name)]);
        var models = new Dictionary<string, IReadOnlyList<ImportedAsset>>(StringComparer.Ordinal);
        if (record is null)
            foreach (var source in bundle.Sources)
            {
                if (!GltfImporter.IsModelFile(source.FullPath))
                {
                    CheckSource(source.FullPath);
                    continue;
                }
                // A model that does not import is left out; the build goes on with the other files.
                try { models[source.FullPath] = GltfImporter.Import(source.FullPath, source.NameInBundle); }
                catch (InvalidDataException e)
                {
                    string message = $"{source.FullPath}: glTF import failed: {e.Message}; the model is left out";
                    warnings.Add(message);
                    _progress.WriteLine("error: " + message);
                    models[source.FullPath] = [];
                }
            }
        if (record is null)
            foreach (var (source, entry) in bakesHere)
            {
                _progress.WriteLine($"baking light maps of {source.NameInBundle} ({entry.Texels} texels per object)");
                foreach (var (path, assets) in LightmapBakeStep.Bake(_gameDirectory, bundle, entry, source, warnings)) models[path] = assets;
            }
        if (record is null)
            foreach (var (source, entry) in navHere)
            {
                _progress.WriteLine($"baking the navigation mesh of {source.NameInBundle} ({entry.CellSize} m cells, agent radius {entry.AgentRadius} m)");
                models[source.FullPath] = NavMeshBakeStep.Bake(_gameDirectory, entry, source);
            }
        return new PreparedBundle(bundle, fingerprint, record, models);
    }

    BuiltFile WriteBundle(PreparedBundle prepared, int index, int total)
    {
        var bundle = prepared.Plan;
        string installPath = InstallPath(bundle.Name);
        string serverPath = ServerPath(bundle.Name);
        string fingerprint = prepared.Fingerprint;
        var record = prepared.Unchanged;
        bool written = false;
        if (record is null)
        {
            byte[] bytes = WriteBundleBytes(bundle, prepared.Models);
            written |= Write(installPath, bytes);
            written |= Write(serverPath, bytes);
            record = new BuildCache.BundleRecord(fingerprint, bytes.Length, Crc(bytes));
        }
        else
        {
            Keep(installPath);
            Keep(serverPath);
        }
        _cache.RecordBundle(bundle.Name, record);
        _progress.WriteLine($"[{index}/{total}] {bundle.Name} ({Count(bundle.Sources.Count, "file")}, {ByteSize.Format(record.Size)}) {(written ? "written" : "unchanged")}");
        return new BuiltFile(bundle.Name, bundle.Name, record.Size, record.Crc, bundle.PrefixBytes, bundle.Priority);
    }

    BuiltFile WriteUIBundle(string name, byte[] bytes)
    {
        bool written = Write(InstallPath(name), bytes);
        written |= Write(ServerPath(name), bytes);
        _progress.WriteLine($"[ui] {name} ({ByteSize.Format(bytes.Length)}) {(written ? "written" : "unchanged")}");
        return new BuiltFile(name, name, bytes.Length, Crc(bytes), 0, 0);
    }

    static byte[] WriteBundleBytes(BundlePlan bundle, IReadOnlyDictionary<string, IReadOnlyList<ImportedAsset>> models)
    {
        var writer = new BundleWriter { DefaultCompression = bundle.Compression, ConvertImagesToRawTextures = bundle.RawTextures };
        foreach (var source in bundle.Sources)
        {
            if (models.TryGetValue(source.FullPath, out var imported))
            {
                foreach (var asset in imported)
                {
                    if (writer.Contains(asset.NameInBundle))
                        throw new BuildException(source.FullPath, $"its asset \"{asset.NameInBundle}\" is already in bundle \"{bundle.Name}\"");
                    writer.Add(asset.NameInBundle, asset.TypeName, asset.Data);
                }
                continue;
            }
            try
            {
                writer.AddFile(source.FullPath, source.NameInBundle);
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
            {
                throw new BuildException(source.FullPath, e.Message.Replace($"'{source.FullPath}' ", "").Replace(" (Parameter 'sourcePath')", ""), e);
            }
        }
        foreach (var dep in bundle.Dependencies) writer.AddDependency(dep);
        byte[] bytes;
        try { bytes = writer.ToArray(PrefixBytes.For(bundle.Name, bundle.PrefixBytes)); }
        catch (InvalidOperationException e) { throw new BuildException(bundle.Folders.Count > 0 ? bundle.Folders[0] : bundle.Name, e.Message, e); }
        return bytes;
    }

    /// <summary>
    /// Catches what would only fail at load time, or fail the bundle writer half-way: images the engine cannot
    /// decode, broken JSON, data assets that do not name their type.
    /// </summary>
    internal static void CheckSource(string path)
    {
        string? kind = AssetFileKinds.KindOf(path);
        if (kind == AssetFileKinds.Texture2D)
        {
            byte[] data = ReadBytes(path);
            if (!TextureFile.IsRawTexture(data) && TextureFile.FromImage(data) is null)
                throw new BuildException(path, "not an image this engine reads (PNG, JPEG, TGA, BMP or a raw texture)");
        }
        else if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                byte[] json = ReadBytes(path);
                using var _ = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (kind == AssetFileKinds.DataAsset && AssetFileKinds.DataTypeOf(json) is null)
                    throw new BuildException(path, "has no \"type\" field naming its data type");
            }
            catch (JsonException e)
            {
                throw new BuildException(path, $"not valid JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}", e);
            }
        }
    }

    /// <summary>Reads and checks the Lua modules and makes the script bundle's bytes (nothing is written yet).</summary>
    PreparedScripts PrepareScripts(GameManifest manifest, BuildPlan plan, List<string> warnings)
    {
        string scriptsDirectory = ScriptsDirectory(manifest, _gameDirectory);
        var modules = ScriptArchive.FindModules(scriptsDirectory);
        string depsEntry = ScriptArchive.EntryNameOf(manifest.DependencyModule);
        CheckModuleNames(manifest, modules);
        if (MissingAppWarning(scriptsDirectory, modules) is { } warning)
        {
            warnings.Add(warning);
            _progress.WriteLine("warning: " + warning);
        }

        byte[] depsModule = Encoding.UTF8.GetBytes(DependencyModule.Source(plan.Bundles.Select(b => (b.Name, b.Dependencies))));

        var sources = modules.Select(m => (m.EntryName, m.FullPath, Content: ReadBytes(m.FullPath))).ToList();
        if (CheckLuaSyntax) LuaSyntaxCheck.Check(sources);
        var entries = sources.Select(m => (m.EntryName, m.Content))
            .Append((EntryName: depsEntry, Content: depsModule))
            .OrderBy(e => e.EntryName, StringComparer.Ordinal);
        byte[] data = ScriptArchive.Encipher(ScriptArchive.Zip(entries), CipherKey);
        var writer = new BundleWriter();
        writer.Add(GameConstant.ScriptAssetName, AssetFileKinds.TextAsset, data, BundleCompression.None);
        byte[] bytes = writer.ToArray(PrefixBytes.For(GameConstant.ScriptAppBundleName, manifest.ScriptBundlePrefixBytes));
        return new PreparedScripts(depsEntry, depsModule, bytes, modules.Count + 1);
    }

    internal static string ScriptsDirectory(GameManifest manifest, string gameDirectory) => Path.GetFullPath(Path.Combine(gameDirectory, manifest.ScriptsFolder));

    /// <summary>No module may take the name of the dependency module the build writes.</summary>
    internal static void CheckModuleNames(GameManifest manifest, IReadOnlyList<(string EntryName, string FullPath)> modules)
    {
        string depsEntry = ScriptArchive.EntryNameOf(manifest.DependencyModule);
        foreach (var (entry, full) in modules)
            if (string.Equals(entry, depsEntry, StringComparison.OrdinalIgnoreCase))
                throw new BuildException(full, $"has the name of the dependency module the build writes; rename it or set \"dependencyModule\" in {manifest.ManifestPath}");
    }

    internal static string? MissingAppWarning(string scriptsDirectory, IReadOnlyList<(string EntryName, string FullPath)> modules) =>
        modules.Any(m => string.Equals(m.EntryName, "app.lua", StringComparison.OrdinalIgnoreCase)) ? null
            : $"{scriptsDirectory}: no app.lua; the client starts the game by requiring the module \"app\"";

    internal static byte[] ReadSource(string path) => ReadBytes(path);

    BuiltFile WriteScriptBundle(GameManifest manifest, PreparedScripts scripts, int index, int total)
    {
        Write($"{InstallFolder}/{RawScriptsFolder}/{scripts.DependencyEntry}", scripts.DependencyModule);
        string name = GameConstant.ScriptAppBundleName;
        byte[] bytes = scripts.BundleBytes;
        bool written = Write(InstallPath(name), bytes);
        written |= Write(ServerPath(name), bytes);
        _progress.WriteLine($"[{index}/{total}] {name} ({Count(scripts.ModuleCount, "module")}, {ByteSize.Format(bytes.Length)}) {(written ? "written" : "unchanged")}");
        return new BuiltFile(name, name, bytes.Length, Crc(bytes), manifest.ScriptBundlePrefixBytes, manifest.ScriptBundlePriority);
    }

    void WriteInstallFileList(IReadOnlyList<BuiltFile> files)
    {
        var text = new StringBuilder();
        text.Append(unchecked((int)CipherKey).ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var file in files) text.Append(Line(file)).Append('\n');
        Write($"{InstallFolder}/{PlatformFolder}/{AssetPathCache.FileListName}", FileListWriter.Pack(text.ToString(), CipherKey));
    }

    void WriteServerFileList(GameManifest manifest, IReadOnlyList<BuiltFile> files)
    {
        var text = new StringBuilder();
        foreach (var file in files.OrderBy(f => f.BundleName, StringComparer.Ordinal)) text.Append(Line(file)).Append('\n');
        Write($"{ServerFolder}/{PlatformFolder}/{manifest.ServerFileList}", Encoding.UTF8.GetBytes(text.ToString()));
    }

    BuiltFile BuildResourceArchive(GameManifest manifest, ResourceArchiveManifest archive, IReadOnlyList<BuiltFile> files)
    {
        var members = (archive.Bundles is null ? files : files.Where(f => archive.Bundles.Contains(f.BundleName, StringComparer.Ordinal)))
            .OrderBy(f => f.FilePath, StringComparer.Ordinal).ToList();
        string path = $"{ServerFolder}/{PlatformFolder}/{archive.Name}";
        string fingerprint = string.Join("\n", members.Select(m => $"{m.FilePath}|{m.Size}|{m.Crc}"));
        var record = _cache.Unchanged(archive.Name, fingerprint, [path]);
        bool written = false;
        if (record is null)
        {
            var entries = members.Select(m => (m.FilePath, ReadBytes(Path.Combine(_outDirectory, InstallFolder, PlatformFolder, m.FilePath))));
            byte[] bytes = ScriptArchive.Zip(entries);
            written = Write(path, bytes);
            record = new BuildCache.BundleRecord(fingerprint, bytes.Length, Crc(bytes));
        }
        else
        {
            Keep(path);
        }
        _cache.RecordBundle(archive.Name, record);
        _progress.WriteLine($"resource archive {archive.Name} ({Count(members.Count, "bundle")}, {ByteSize.Format(record.Size)}) {(written ? "written" : "unchanged")}");
        return new BuiltFile(archive.Name, archive.Name, record.Size, record.Crc, 0, archive.Priority);
    }

    List<string> RemoveStaleOutputs()
    {
        var removed = new List<string>();
        foreach (var stale in _cache.StaleOutputs())
        {
            string full = Path.GetFullPath(Path.Combine(_outDirectory, stale));
            if (!full.StartsWith(_outDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) continue;
            try { File.Delete(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BuildException(full, "cannot be removed: " + e.Message, e); }
            removed.Add(stale);
            _progress.WriteLine($"removed {stale}");
        }
        return removed;
    }

    static string Line(BuiltFile file)
    {
        if (file.Size > int.MaxValue) throw new BuildException(file.FilePath, "is larger than a file list can describe (2 GiB)");
        return FileListWriter.FormatLine(file.BundleName, file.FilePath, (int)file.Size, file.Crc, file.PrefixBytes, file.Priority);
    }

    /// <summary>The checksum text of a whole file as the file lists hold it.</summary>
    public static string Crc(byte[] bytes) => GameTool.GetCRC32(bytes, bytes.Length, CrcStart).ToString(CultureInfo.InvariantCulture);

    bool Write(string relativePath, byte[] bytes)
    {
        bool written = OutputFiles.WriteIfChanged(Path.Combine(_outDirectory, relativePath), bytes);
        (written ? _written : _unchanged).Add(relativePath);
        _cache.RecordOutput(relativePath);
        return written;
    }

    void Keep(string relativePath)
    {
        _unchanged.Add(relativePath);
        _cache.RecordOutput(relativePath);
    }

    static string Count(int n, string noun) => $"{n} {noun}{(n == 1 ? "" : "s")}";

    static byte[] ReadBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BuildException(path, "cannot be read: " + e.Message, e); }
    }

    static string ReadText(string path, string what)
    {
        if (!File.Exists(path)) throw new BuildException(path, $"no such file ({what})");
        return Encoding.UTF8.GetString(ReadBytes(path)).TrimStart('\uFEFF');
    }
}
