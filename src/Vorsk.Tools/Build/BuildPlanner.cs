using Vorsk.Engine.Assets;
using VorskClient;

namespace Vorsk.Tools.Build;

/// <summary>
/// Turns a manifest and the game's "Assets/Resources/" folder into bundle plans.
/// </summary>
/// <remarks>
/// <para>Each file belongs to the bundle of the deepest folder that contains it: with bundles for "ui" and
/// "ui/login", the file "ui/login/bg.png" goes to the second one as "bg.png", "ui/icon.png" to the first as
/// "icon.png". Inside a bundle, assets are named by their path relative to the bundle's folder, which is
/// also the name raw mode loads them by (bundle "ui.ab" reads from the resources folder "ui").</para>
/// <para>Default bundle names are the folder name in lower case plus ".ab". Raw mode looks for the folder
/// named like the bundle, so a folder whose name is not lower case gets a warning.</para>
/// <para>Files the engine does not load (unknown extensions) and files outside every bundle folder are left
/// out with a warning; ".meta" files are left out silently.</para>
/// </remarks>
public static class BuildPlanner
{
    /// <summary>The extension every bundle file name gets by default.</summary>
    public const string BundleExtension = ".ab";

    public static BuildPlan Plan(GameManifest manifest, string gameDirectory)
    {
        string root = ResourcesRoot(gameDirectory);
        var warnings = new List<string>();
        var byFolder = new Dictionary<string, Pending>(StringComparer.Ordinal);
        var byName = new Dictionary<string, Pending>(StringComparer.OrdinalIgnoreCase);

        for (int i = 0; i < manifest.Bundles.Count; i++)
        {
            var entry = manifest.Bundles[i];
            string where = $"bundles[{i}]";
            string name = CheckOutputName(manifest.ManifestPath, where + ".name", entry.Name ?? DefaultName(entry.Folders[0]));
            var folders = entry.Folders.Count > 0 ? entry.Folders : [RawFolder(name)];
            var pending = new Pending(name, folders, entry);
            Register(manifest, byName, pending, where);
            if (folders.Count != 1 || folders[0] != RawFolder(name))
                warnings.Add($"{manifest.ManifestPath}: raw mode reads bundle \"{name}\" from the resources folder \"{RawFolder(name)}\" only, not from \"{string.Join("\", \"", folders)}\"");
            foreach (var folder in folders)
            {
                string full = Path.Combine(root, folder);
                if (!Directory.Exists(full))
                    throw new BuildException(full, $"no such folder (bundle \"{name}\" in {manifest.ManifestPath})");
                if (byFolder.TryGetValue(folder, out var other))
                    throw new BuildException(manifest.ManifestPath, $"\"{where}\": the folder \"{folder}\" is already in bundle \"{other.Name}\"");
                byFolder[folder] = pending;
            }
        }

        if (manifest.AutoBundles && Directory.Exists(root))
        {
            foreach (var dir in SortedDirectories(root))
            {
                string folder = Path.GetFileName(dir);
                if (byFolder.ContainsKey(folder)) continue;
                var pending = new Pending(DefaultName(folder), [folder], null) { Automatic = true };
                if (byName.TryGetValue(pending.Name, out var clash))
                    throw new BuildException(dir, $"its default bundle name \"{pending.Name}\" is already the name of the bundle of \"{string.Join(", ", clash.Folders)}\"; name one of them in {manifest.ManifestPath}");
                Register(manifest, byName, pending, "");
                byFolder[folder] = pending;
                if (folder != folder.ToLowerInvariant())
                    warnings.Add($"{dir}: raw mode reads bundle \"{pending.Name}\" from the folder \"{RawFolder(pending.Name)}\"; on a case-sensitive file system rename the folder or name the bundle in the manifest");
            }
        }

        AssignFiles(root, byFolder, warnings);

        var plans = new List<BundlePlan>();
        foreach (var pending in byName.Values.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            if (pending.Automatic && pending.Sources.Count == 0) continue;
            var entry = pending.Entry;
            foreach (var dep in entry?.Dependencies ?? [])
            {
                if (!byName.TryGetValue(dep, out var target) || (target.Automatic && target.Sources.Count == 0))
                    throw new BuildException(manifest.ManifestPath, $"bundle \"{pending.Name}\" depends on \"{dep}\", which is not a bundle of this game");
                if (target.Name != dep)
                    throw new BuildException(manifest.ManifestPath, $"bundle \"{pending.Name}\" depends on \"{dep}\"; the bundle is named \"{target.Name}\" (names are case-sensitive)");
            }
            plans.Add(new BundlePlan(
                pending.Name,
                pending.Folders,
                pending.Sources.OrderBy(s => s.NameInBundle, StringComparer.Ordinal).ToList(),
                entry?.PrefixBytes ?? manifest.DefaultPrefixBytes,
                entry?.Priority ?? manifest.DefaultPriority,
                entry?.Dependencies.Distinct(StringComparer.Ordinal).ToList() ?? [],
                entry?.Compression ?? manifest.DefaultCompression,
                entry?.RawTextures ?? manifest.DefaultRawTextures));
        }
        CheckCycles(manifest.ManifestPath, plans);
        return new BuildPlan(plans, warnings);
    }

    /// <summary>GAMEDIR/Assets/Resources, where the bundle folders are.</summary>
    public static string ResourcesRoot(string gameDirectory) => Path.GetFullPath(Path.Combine(gameDirectory, "Assets", "Resources"));

    /// <summary>"UI" gives "ui.ab"; "ui/login" gives "ui/login.ab".</summary>
    public static string DefaultName(string folder) => folder.Replace('\\', '/').Trim('/').ToLowerInvariant() + BundleExtension;

    /// <summary>The resources folder raw mode reads a bundle from: its name without the extension.</summary>
    public static string RawFolder(string bundleName)
    {
        int slash = bundleName.LastIndexOf('/');
        int dot = bundleName.LastIndexOf('.');
        return dot > slash ? bundleName[..dot] : bundleName;
    }

    /// <summary>
    /// Checks a name that becomes a file under the output's "android/" folder and a file-list field: relative,
    /// "/" between parts, no "..", and none of "|", "\" or control characters, which the line format or the
    /// file systems cannot carry.
    /// </summary>
    public static string CheckOutputName(string manifestPath, string where, string name)
    {
        bool bad = name.Length == 0 || name.StartsWith('/') || name.EndsWith('/') || name.Contains('|') || name.Contains('\\')
            || name.Contains(':') || name.Any(char.IsControl) || name.Split('/').Any(part => part is "" or "." or "..");
        if (bad)
            throw new BuildException(manifestPath, $"\"{where}\": \"{name}\" is not usable as a file name (relative, \"/\" between parts, no \"..\", \"|\", \"\\\" or \":\")");
        if (string.Equals(name, GameConstant.ScriptAppBundleName, StringComparison.OrdinalIgnoreCase)
            || string.Equals(name, AssetPathCache.FileListName, StringComparison.OrdinalIgnoreCase))
            throw new BuildException(manifestPath, $"\"{where}\": \"{name}\" is a name the build writes itself");
        return name;
    }

    static void Register(GameManifest manifest, Dictionary<string, Pending> byName, Pending pending, string where)
    {
        if (byName.TryGetValue(pending.Name, out var other))
            throw new BuildException(manifest.ManifestPath, $"\"{where}\": two bundles are named \"{pending.Name}\"{(other.Name == pending.Name ? "" : $" and \"{other.Name}\" (names must differ in more than letter case)")}");
        byName[pending.Name] = pending;
    }

    static void AssignFiles(string root, Dictionary<string, Pending> byFolder, List<string> warnings)
    {
        if (!Directory.Exists(root)) return;
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException(root, "cannot be listed: " + e.Message, e);
        }
        var taken = new Dictionary<(Pending, string), string>();
        foreach (var file in files)
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)) continue;
            if (Path.GetFileName(relative).StartsWith('.')) continue;
            Pending? owner = null;
            string folder = "";
            for (int slash = relative.LastIndexOf('/'); slash > 0; slash = relative.LastIndexOf('/', slash - 1))
            {
                folder = relative[..slash];
                if (byFolder.TryGetValue(folder, out owner)) break;
            }
            if (owner is null)
            {
                warnings.Add($"{file}: not in any bundle folder, left out");
                continue;
            }
            if (AssetFileKinds.KindOf(file) is null && !GltfImporter.IsModelFile(file))
            {
                warnings.Add($"{file}: not an asset file the engine loads (extension), left out");
                continue;
            }
            string nameInBundle = relative[(folder.Length + 1)..];
            if (taken.TryGetValue((owner, nameInBundle), out var first))
                throw new BuildException(file, $"bundle \"{owner.Name}\" already has an asset \"{nameInBundle}\" from {first}");
            taken[(owner, nameInBundle)] = file;
            owner.Sources.Add(new BundleSource(file, nameInBundle));
        }
    }

    static IEnumerable<string> SortedDirectories(string root)
    {
        try
        {
            return Directory.GetDirectories(root).Where(d => !Path.GetFileName(d).StartsWith('.')).Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException(root, "cannot be listed: " + e.Message, e);
        }
    }

    static void CheckCycles(string manifestPath, List<BundlePlan> plans)
    {
        var byName = plans.ToDictionary(p => p.Name, StringComparer.Ordinal);
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();

        void Visit(BundlePlan plan)
        {
            if (done.Contains(plan.Name)) return;
            int at = path.IndexOf(plan.Name);
            if (at >= 0)
                throw new BuildException(manifestPath, "bundle dependencies form a cycle: " + string.Join(" -> ", path.Skip(at).Append(plan.Name)));
            path.Add(plan.Name);
            foreach (var dep in plan.Dependencies) Visit(byName[dep]);
            path.RemoveAt(path.Count - 1);
            done.Add(plan.Name);
        }

        foreach (var plan in plans) Visit(plan);
    }

    sealed class Pending(string name, IReadOnlyList<string> folders, BundleManifestEntry? entry)
    {
        public string Name { get; } = name;
        public IReadOnlyList<string> Folders { get; } = folders;
        public BundleManifestEntry? Entry { get; } = entry;
        public bool Automatic { get; init; }
        public List<BundleSource> Sources { get; } = [];
    }
}
