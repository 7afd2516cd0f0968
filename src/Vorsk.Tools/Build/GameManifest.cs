/*
 * Reads a game's vorsk.json into a GameManifest whose properties are set only at creation. Load
 * turns the file's bytes into a JSON document and hands its root to the nested Reader, which walks
 * the members, checks kind, range and form of every value, and builds the manifest once all have
 * passed. The first problem ends the read with a BuildException that carries the manifest path and
 * the place inside it, such as "bundles[0].prefixBytes". Only the text is judged here: whether the
 * named folders and templates exist is not looked at. A manifest can also be created without Load,
 * as GameChecker does after a failed read, and then the property initialisers supply the defaults.
 */
using System.Text.Json;
using Vorsk.Engine.Assets.Building;

namespace Vorsk.Tools.Build;

/// <summary>
/// A game's build manifest, "vorsk.json" in the game folder. Every member is optional:
/// <code>
/// {
///   "scripts": "scripts",            // folder of Lua modules, relative to the game folder
///   "config": "config.json",         // client settings packed into config.game
///   "settings": { "ResRawMode": false }, // settings that replace or extend those of "config" in the build
///   "prefixBytes": 0,                // defaults for every bundle
///   "priority": 0,
///   "compression": "auto",           // auto | none | deflate
///   "rawTextures": false,            // store images as raw textures (faster loads, bigger files)
///   "autoBundles": true,             // top-level folders no bundle names become "folder.ab" (lower case)
///   "bundles": [ { "name": "ui.ab", "folders": ["ui"], "prefixBytes": 16, "priority": 10,
///                  "dependencies": ["common.ab"], "compression": "deflate", "rawTextures": true } ],
///   "scriptBundle": { "prefixBytes": 0, "priority": 100 },
///   "dependencyModule": "bundle_deps",   // Lua module with the dependency table
///   "serverFileList": "filelist.txt",
///   "resourceArchive": { "name": "res.zip", "bundles": ["ui.ab"], "priority": 0 },
///   "lightmaps": [ { "template": "town/town.prefab.json", "texels": 32 } ], // map templates (with a MapInfo) whose light maps are baked
///   "navmeshes": [ { "template": "town/town.prefab.json", "agentRadius": 0.5, "agentHeight": 2, "maxSlope": 45,
///                    "stepHeight": 0.4, "cellSize": 0.25 } ] // map templates whose navigation mesh is baked (not also light-mapped)
/// }
/// </code>
/// Unknown members are errors, so a misspelt setting is not silently ignored.
/// </summary>
public sealed class GameManifest
{
    public const string FileName = "vorsk.json";

    /// <summary>Largest prefix a bundle may have; a prefix is padding, not content.</summary>
    public const int MaxPrefixBytes = 1 << 20;

    /// <summary>
    /// The only required member. Load stores a full path here, so messages built from it do not
    /// depend on the current directory.
    /// </summary>
    public required string ManifestPath { get; init; }
    /// <summary>
    /// This initialiser and the ones below repeat the starting values of the locals in Reader.Read.
    /// Read assigns every property, so a loaded manifest takes its defaults from there and a
    /// directly created one takes them from here; change both together.
    /// </summary>
    public string ScriptsFolder { get; init; } = "scripts";
    public string ConfigFile { get; init; } = "config.json";

    /// <summary>Settings laid over the config file's (name and JSON text of a string, number or boolean), in manifest order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];
    /// <summary>
    /// Kept apart from the bundle entries: an entry that sets no prefix, priority, compression or
    /// raw texture choice holds null for it, so "not set" stays distinct from an explicit 0 or
    /// false.
    /// </summary>
    public int DefaultPrefixBytes { get; init; }
    public int DefaultPriority { get; init; }
    public BundleCompression DefaultCompression { get; init; } = BundleCompression.Auto;
    public bool DefaultRawTextures { get; init; }
    public bool AutoBundles { get; init; } = true;
    public IReadOnlyList<BundleManifestEntry> Bundles { get; init; } = [];
    /// <summary>
    /// Does not follow DefaultPrefixBytes: a manifest with only "prefixBytes": 16 at the top gives
    /// 16 there and 0 here. The priority below is just as independent of DefaultPriority.
    /// </summary>
    public int ScriptBundlePrefixBytes { get; init; }
    public int ScriptBundlePriority { get; init; }
    public string DependencyModule { get; init; } = "bundle_deps";
    /// <summary>
    /// A name given in the manifest goes through BuildPlanner.CheckOutputName while it is read;
    /// this default is not passed through it there.
    /// </summary>
    public string ServerFileList { get; init; } = "filelist.txt";
    /// <summary>
    /// Null when the manifest has no "resourceArchive" member.
    /// </summary>
    public ResourceArchiveManifest? ResourceArchive { get; init; }

    /// <summary>Map templates to bake light maps for ("lightmaps": [{ "template": "town/town.prefab.json", "texels": 32 }]).</summary>
    public IReadOnlyList<LightmapManifestEntry> Lightmaps { get; init; } = [];

    /// <summary>Map templates to bake navigation meshes for ("navmeshes": [{ "template": "town/town.prefab.json" }]).</summary>
    public IReadOnlyList<NavMeshManifestEntry> NavMeshes { get; init; } = [];

    /// <summary>Reads GAMEDIR/vorsk.json; every problem is a <see cref="BuildException"/> naming that file.</summary>
    public static GameManifest Load(string gameDirectory)
    {
        string path = Path.GetFullPath(Path.Combine(gameDirectory, FileName));
        // Tested before reading so that a missing manifest gets its own message. A file that
        // disappears after this test still ends as a BuildException, through the IOException case
        // below.
        if (!File.Exists(path)) throw new BuildException(path, "no such file (every game folder needs a build manifest)");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BuildException(path, "cannot be read: " + e.Message, e); }

        JsonDocument document;
        try
        {
            // Comments and trailing commas are accepted, which strict JSON would refuse, so the
            // manifest can be annotated by hand.
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new BuildException(path, $"not valid JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}", e);
        }
        // Elements can be used only while their document is open, so the whole read happens inside
        // this block. The manifest keeps strings, numbers and lists taken out of the elements,
        // never an element itself.
        using (document)
            return new Reader(path).Read(document.RootElement);
    }

    sealed class Reader(string path)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)"
        /// inside expressions and the compiler sees that the path ends. An empty place means the
        /// whole file and leaves out the quoted prefix.
        /// </summary>
        BuildException Fail(string where, string problem) => new(path, where.Length == 0 ? problem : $"\"{where}\": {problem}");

        public GameManifest Read(JsonElement root)
        {
            // An empty object passes and yields a manifest made of defaults only.
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", "the manifest must be one JSON object");
            string scripts = "scripts", config = "config.json", depsModule = "bundle_deps", serverList = "filelist.txt";
            int prefix = 0, priority = 0, scriptPrefix = 0, scriptPriority = 0;
            var compression = BundleCompression.Auto;
            bool rawTextures = false, autoBundles = true;
            var bundles = new List<BundleManifestEntry>();
            ResourceArchiveManifest? archive = null;
            var settings = new List<KeyValuePair<string, string>>();
            var lightmaps = new List<LightmapManifestEntry>();
            var navmeshes = new List<NavMeshManifestEntry>();
            // Members are taken in file order and a repeated name is not refused: a later single
            // value replaces the earlier one, while repeated "bundles", "lightmaps", "navmeshes"
            // or "settings" add to the same list.
            foreach (var member in root.EnumerateObject())
            {
                string key = member.Name;
                var value = member.Value;
                // Names are matched with exact case, so "Scripts" ends in the default branch as an
                // unknown setting.
                switch (key)
                {
                    case "scripts": scripts = RelativePath(key, value); break;
                    case "config": config = RelativePath(key, value); break;
                    case "prefixBytes": prefix = Prefix(key, value); break;
                    case "priority": priority = Int(key, value); break;
                    case "compression": compression = Compression(key, value); break;
                    case "rawTextures": rawTextures = Bool(key, value); break;
                    case "autoBundles": autoBundles = Bool(key, value); break;
                    case "dependencyModule": depsModule = ModuleName(key, value); break;
                    case "serverFileList": serverList = BuildPlanner.CheckOutputName(path, key, String(key, value)); break;
                    case "bundles":
                        if (value.ValueKind != JsonValueKind.Array) throw Fail(key, "expected an array of bundle objects");
                        int i = 0;
                        // The index is only for messages: the first entry reports as "bundles[0]",
                        // the second as "bundles[1]".
                        foreach (var item in value.EnumerateArray()) bundles.Add(Bundle($"bundles[{i++}]", item));
                        break;
                    case "scriptBundle":
                        Object(key, value, (k, v) =>
                        {
                            if (k == "prefixBytes") scriptPrefix = Prefix($"{key}.{k}", v);
                            else if (k == "priority") scriptPriority = Int($"{key}.{k}", v);
                            else return false;
                            return true;
                        });
                        break;
                    case "resourceArchive": archive = Archive(key, value); break;
                    case "lightmaps":
                        if (value.ValueKind != JsonValueKind.Array) throw Fail(key, "expected an array of { \"template\", \"texels\" } objects");
                        int l = 0;
                        foreach (var item in value.EnumerateArray()) lightmaps.Add(Lightmap($"lightmaps[{l++}]", item));
                        break;
                    case "navmeshes":
                        if (value.ValueKind != JsonValueKind.Array) throw Fail(key, "expected an array of { \"template\" } objects");
                        int n = 0;
                        foreach (var item in value.EnumerateArray()) navmeshes.Add(NavMeshEntry($"navmeshes[{n++}]", item));
                        break;
                    case "settings":
                        Object(key, value, (k, v) =>
                        {
                            // Rejects null, arrays and objects, so each entry in Settings is a
                            // single plain value.
                            if (v.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                                throw Fail($"{key}.{k}", "settings are strings, numbers or booleans");
                            // Keeps the JSON text rather than the decoded value: a string keeps
                            // its quotes and escapes, 1.50 stays "1.50" and false becomes "false".
                            // Code that uses Settings must treat the value as JSON.
                            settings.Add(new(k, v.GetRawText()));
                            return true;
                        });
                        break;
                    default: throw Fail(key, "unknown setting");
                }
            }
            return new GameManifest
            {
                ManifestPath = path, ScriptsFolder = scripts, ConfigFile = config, Settings = settings, DefaultPrefixBytes = prefix,
                DefaultPriority = priority, DefaultCompression = compression, DefaultRawTextures = rawTextures,
                AutoBundles = autoBundles, Bundles = bundles, ScriptBundlePrefixBytes = scriptPrefix,
                ScriptBundlePriority = scriptPriority, DependencyModule = depsModule, ServerFileList = serverList,
                ResourceArchive = archive, Lightmaps = lightmaps, NavMeshes = navmeshes,
            };
        }

        NavMeshManifestEntry NavMeshEntry(string where, JsonElement item)
        {
            string? template = null;
            // Values for omitted members. They are not passed through Number, so they must be kept
            // inside the ranges given below.
            float radius = 0.5f, height = 2f, slope = 45f, step = 0.4f, cell = 0.25f;
            Object(where, item, (k, v) =>
            {
                string at = $"{where}.{k}";
                switch (k)
                {
                    case "template": template = RelativePath(at, v); break;
                    case "agentRadius": radius = Number(at, v, 0f, 10f); break;
                    case "agentHeight": height = Number(at, v, 0.1f, 20f); break;
                    case "maxSlope": slope = Number(at, v, 0f, 89f); break;
                    case "stepHeight": step = Number(at, v, 0f, 10f); break;
                    case "cellSize": cell = Number(at, v, 0.05f, 4f); break;
                    default: return false;
                }
                return true;
            });
            // Checked after the walk because members may come in any order; the template can be
            // the last one.
            if (template is null) throw Fail(where, "a navigation bake needs a \"template\"");
            if (!template.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase)) throw Fail($"{where}.template", "expected an object template (\".prefab.json\")");
            return new NavMeshManifestEntry(template.Replace('\\', '/'), radius, height, slope, step, cell);
        }

        float Number(string where, JsonElement v, float min, float max)
        {
            // Both ends are allowed, so a slope of 0 or 89 passes. The kind is tested first
            // because TryGetSingle throws on an element that is not a number. The range is
            // compared after conversion to float, so a cell size written as 0.05 equals the limit
            // 0.05f and passes, while 0.04 fails.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !(f >= min && f <= max))
                throw Fail(where, $"expected a number from {min} to {max}");
            return f;
        }

        LightmapManifestEntry Lightmap(string where, JsonElement item)
        {
            string? template = null;
            int texels = 32;
            Object(where, item, (k, v) =>
            {
                string at = $"{where}.{k}";
                switch (k)
                {
                    case "template": template = RelativePath(at, v); break;
                    case "texels": texels = Int(at, v); break;
                    default: return false;
                }
                return true;
            });
            if (template is null) throw Fail(where, "a light-map bake needs a \"template\"");
            if (!template.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase)) throw Fail($"{where}.template", "expected an object template (\".prefab.json\")");
            // Tested after the walk, on the final value; 4 and 1024 themselves are accepted, and
            // the default 32 lies inside.
            if (texels is < 4 or > 1024) throw Fail($"{where}.texels", "expected 4 to 1024 texels per object");
            return new LightmapManifestEntry(template.Replace('\\', '/'), texels);
        }

        BundleManifestEntry Bundle(string where, JsonElement item)
        {
            string? name = null;
            List<string> folders = [];
            List<string> dependencies = [];
            // Null records that the entry did not give the setting; these are passed on as they
            // are, without filling in the manifest's defaults.
            int? prefix = null, priority = null;
            BundleCompression? compression = null;
            bool? rawTextures = null;
            Object(where, item, (k, v) =>
            {
                string at = $"{where}.{k}";
                switch (k)
                {
                    case "name": name = String(at, v); break;
                    // "folder" and "folders" fill one list, so an entry may use both: "folder":
                    // "ui" followed by "folders": ["hud"] gives ui, hud.
                    case "folder": folders.Add(RelativePath(at, v)); break;
                    case "folders": folders.AddRange(Strings(at, v).Select(s => CheckRelative(at, s))); break;
                    case "prefixBytes": prefix = Prefix(at, v); break;
                    case "priority": priority = Int(at, v); break;
                    case "dependencies": dependencies.AddRange(Strings(at, v)); break;
                    case "compression": compression = Compression(at, v); break;
                    case "rawTextures": rawTextures = Bool(at, v); break;
                    default: return false;
                }
                return true;
            });
            // Either one is enough: a name without folders passes, and so does a folder without a
            // name. An empty "folders" array counts as no folder.
            if (name is null && folders.Count == 0) throw Fail(where, "a bundle needs a \"name\" or a \"folder\"");
            return new BundleManifestEntry(name, folders, prefix, priority, dependencies, compression, rawTextures);
        }

        ResourceArchiveManifest Archive(string where, JsonElement value)
        {
            string? name = null;
            // Stays null when "bundles" is absent, which keeps that case distinct from an empty
            // array.
            List<string>? bundles = null;
            int priority = 0;
            Object(where, value, (k, v) =>
            {
                string at = $"{where}.{k}";
                switch (k)
                {
                    case "name": name = String(at, v); break;
                    case "bundles": bundles = Strings(at, v); break;
                    case "priority": priority = Int(at, v); break;
                    default: return false;
                }
                return true;
            });
            if (name is null) throw Fail(where, "the resource archive needs a \"name\"");
            return new ResourceArchiveManifest(name, bundles, priority);
        }

        /// <summary>
        /// Shared walk for every nested object. The callback stores a member and returns true, or
        /// returns false for a name it does not know; the error is then raised here with the full
        /// place, such as "scriptBundle.size".
        /// </summary>
        void Object(string where, JsonElement value, Func<string, JsonElement, bool> member)
        {
            if (value.ValueKind != JsonValueKind.Object) throw Fail(where, "expected an object");
            foreach (var m in value.EnumerateObject())
                if (!member(m.Name, m.Value)) throw Fail($"{where}.{m.Name}", "unknown setting");
        }

        string String(string where, JsonElement value) =>
            value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } s ? s : throw Fail(where, "expected a non-empty string");

        List<string> Strings(string where, JsonElement value)
        {
            if (value.ValueKind != JsonValueKind.Array) throw Fail(where, "expected an array of strings");
            var list = new List<string>();
            int i = 0;
            foreach (var item in value.EnumerateArray()) list.Add(String($"{where}[{i++}]", item));
            return list;
        }

        /// <summary>
        /// The kind test must come first, since TryGetInt32 throws on an element that is not a
        /// number. Fractions and values outside the 32-bit range, such as 1.5 or 3000000000, are
        /// refused rather than rounded or wrapped.
        /// </summary>
        int Int(string where, JsonElement value) =>
            value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n : throw Fail(where, "expected a 32-bit integer");

        int Prefix(string where, JsonElement value)
        {
            int n = Int(where, value);
            // Zero means no padding; the upper limit 1 << 20 is 1048576 and is itself allowed.
            return n is >= 0 and <= MaxPrefixBytes ? n : throw Fail(where, $"a prefix bytes count must be 0 to {MaxPrefixBytes}");
        }

        bool Bool(string where, JsonElement value) => value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(where, "expected true or false"),
        };

        /// <summary>
        /// Unlike member names, these values ignore case, so "Deflate" works.
        /// </summary>
        BundleCompression Compression(string where, JsonElement value) => String(where, value).ToLowerInvariant() switch
        {
            "auto" => BundleCompression.Auto,
            "none" => BundleCompression.None,
            "deflate" => BundleCompression.Deflate,
            _ => throw Fail(where, "expected \"auto\", \"none\" or \"deflate\""),
        };

        string RelativePath(string where, JsonElement value) => CheckRelative(where, String(where, value));

        /// <summary>
        /// Gives paths one form, with forward slashes and none at either end: "ui\icons/" becomes
        /// "ui/icons". Code that compares or joins manifest paths can rely on that form.
        /// </summary>
        string CheckRelative(string where, string text)
        {
            string p = text.Replace('\\', '/').Trim('/');
            // The rooted test looks at the text as written, because trimming has already removed a
            // leading slash from p and "/ui" would otherwise pass as "ui". Refusing "." and ".."
            // parts keeps the path from climbing out of the game folder, as "ui/../../x" would;
            // "/" alone fails as empty.
            if (p.Length == 0 || Path.IsPathRooted(text) || p.Split('/').Any(part => part is ".." or "."))
                throw Fail(where, $"\"{text}\" must be a relative path inside the game folder");
            return p;
        }

        string ModuleName(string where, JsonElement value)
        {
            string name = String(where, value);
            // Every part between dots must be non-empty, so "game.bundle_deps" passes, while
            // "game..deps", a trailing dot and any slash fail.
            if (!name.Split('.').All(part => part.Length > 0 && part.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')))
                throw Fail(where, $"\"{name}\" is not a Lua module name (letters, digits and _ separated by dots)");
            return name;
        }
    }
}
