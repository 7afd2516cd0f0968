using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Assets;

/// <summary>
/// Built-in resources for raw mode: source files under "Assets/Resources/" (below <see cref="AssetsDirectory"/>,
/// by default the working directory's "Assets" folder), loaded by path without extension
/// ("ui/main/icon" is "Assets/Resources/ui/main/icon.png"), decoded by extension like bundle entries.
/// Loading the same path again gives the same object while it is alive.
/// <para>
/// <see cref="UnloadUnusedAssets"/> destroys loaded resources that nothing references. Referenced means:
/// held by an explicit handle (<see cref="Retain"/>), loaded from a bundle that is still loaded, or reachable
/// from a component of a live scene object through its serialised members, and onward through what those
/// assets refer to (a template's assets, a data asset's members, <see cref="IReferencesAssets"/>). Plain C#
/// or script variables do not count: hold such assets with <see cref="Retain"/>.
/// </para>
/// Paths are relative and stay inside the resources folder: rooted paths and ".." are refused.
/// </summary>
public static class Resources
{
    static readonly object CacheLock = new();
    static readonly Dictionary<string, EngineObject> Cache = new(StringComparer.Ordinal);
    static readonly Dictionary<EngineObject, int> Retained = new(ReferenceEqualityComparer.Instance);
    static string? _assetsDirectory;

    /// <summary>The development project's "Assets" folder; null gives "Assets" under the current working directory.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string AssetsDirectory
    {
        get => _assetsDirectory ?? Path.Combine(Directory.GetCurrentDirectory(), "Assets");
        set => _assetsDirectory = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>The folder resources are loaded from.</summary>
    public static string RootDirectory => Path.Combine(AssetsDirectory, "Resources");

    /// <summary>Loads at once on the calling thread; null, with a warning, when there is no such resource.</summary>
    public static EngineObject? Load(string path, Type? type = null)
    {
        var file = FindFile(path, type);
        if (file is null)
        {
            Log.Warning($"Resources: nothing at '{path}'{(type is null ? "" : $" of type {type.Name}")}.");
            return null;
        }
        return LoadFile(file.Value, new DecodeChain());
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Loads on the thread pool; the request is done on the main thread, its asset null when there is none.</summary>
    public static ResourceRequest LoadAsync(string path, Type? type = null)
    {
        var request = new ResourceRequest(path);
        var engine = EngineLoop.Current;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            EngineObject? obj = null;
            try { obj = Load(path, type); }
            catch (Exception e) { Log.Error($"Resources: '{path}' could not be loaded: {e.Message}"); }
            MainThreadHandOver.Run(engine, () => request.Finish(obj is { IsAlive: true } ? obj : null));
        }, null);
        return request;
    }

    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>Keeps a loaded asset from being released by <see cref="UnloadUnusedAssets"/> until as many <see cref="Release"/>s.</summary>
    public static void Retain(EngineObject asset)
    {
        lock (CacheLock) Retained[asset] = Retained.GetValueOrDefault(asset) + 1;
    }

    /// <summary>Forgets a loaded resource so the next load reads it again.</summary>
    public static void Release(EngineObject asset)
    {
        lock (CacheLock)
        {
            if (!Retained.TryGetValue(asset, out int count)) return;
            if (count <= 1) Retained.Remove(asset);
            else Retained[asset] = count - 1;
        }
    }

    /// <summary>Forgets and destroys one loaded resource.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        bool found = false;
        lock (CacheLock)
        {
            foreach (var (key, value) in Cache)
                if (ReferenceEquals(value, asset)) { Cache.Remove(key); found = true; break; }
            Retained.Remove(asset);
        }
        if (found) EngineObject.DestroyImmediate(asset);
    }

    /// <summary>
    /// Refreshes what was loaded from <paramref name="fullPath"/> after the file changed, in place, so everything that
    /// holds the object sees the new content: a texture takes the new pixels (and size), a text asset the new bytes.
    /// Other kinds cannot change under the objects built from them: they are forgotten (the next load reads the new
    /// file) and the answer is <see cref="ResourceReloadResult.NotInPlace"/>. A file that does not decode leaves the
    /// loaded object as it was. Main thread.
    /// </summary>
    public static ResourceReloadResult Reload(string fullPath)
    {
        fullPath = Path.GetFullPath(fullPath);
        EngineObject? loaded;
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(fullPath, out loaded) || !loaded.IsAlive) return ResourceReloadResult.NotLoaded;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ResourceReloadResult.Failed;
        }
        switch (loaded)
        {
            case Texture2D texture:
                bool readable = texture.IsReadable;
                return texture.LoadImage(bytes, markNonReadable: !readable) ? ResourceReloadResult.Reloaded : ResourceReloadResult.Failed;
            case TextAsset text:
                text.ReplaceBytes(bytes);
                return ResourceReloadResult.Reloaded;
            default:
                lock (CacheLock) Cache.Remove(fullPath);
                return ResourceReloadResult.NotInPlace;
        }
    }

    /// <summary>Number of resources loaded and not released.</summary>
    public static int LoadedCount
    {
        get { lock (CacheLock) return Cache.Values.Count(o => o.IsAlive); }
    }

    /// <summary>
    /// Releases every loaded resource that nothing references (see the class summary). The scan runs on the
    /// main thread in the next frame step; the operation is done when it has run.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var operation = new UnusedAssetsRelease();
        var engine = EngineLoop.Current;
        MainThreadHandOver.Run(engine, () =>
        {
            try { operation.Released = ReleaseUnreferenced(engine); }
            catch (Exception e) { Log.Exception(e); }
            operation.Finish();
        });
        return operation;
    }

    static int ReleaseUnreferenced(EngineLoop? engine)
    {
        var referenced = AssetReferenceScanner.FindReferenced(engine, RetainedSnapshot());
        List<EngineObject> released = new();
        lock (CacheLock)
        {
            foreach (var (key, obj) in Cache.ToArray())
            {
                if (obj.IsAlive && referenced.Contains(obj)) continue;
                Cache.Remove(key);
                if (obj.IsAlive) released.Add(obj);
            }
        }
        foreach (var obj in released) EngineObject.DestroyImmediate(obj);
        return released.Count;
    }

    static List<EngineObject> RetainedSnapshot()
    {
        lock (CacheLock) return Retained.Keys.ToList();
    }

    internal readonly record struct ResourceFile(string FullPath, string RelativePath, string Kind);

    /// <summary>
    /// The file a resource path names: a file whose name without extension matches the last part of the path
    /// (exact name first, then ignoring case; files in name order), of an asset kind that gives <paramref name="type"/>.
    /// </summary>
    internal static ResourceFile? FindFile(string path, Type? type)
    {
        if (!TrySplitSafe(path, out var dirParts, out var name)) return null;
        string dir = Path.Combine([RootDirectory, .. dirParts]);
        if (!Directory.Exists(dir)) return null;
        string[] files;
        try { files = Directory.GetFiles(dir); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var ignoreCase in new[] { false, true })
        {
            var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            foreach (var file in files)
            {
                string fileName = Path.GetFileName(file);
                // An exact file name with extension also works ("icon.png").
                if (!string.Equals(AssetFileKinds.PlainName(fileName), name, comparison) && !string.Equals(fileName, name, comparison)) continue;
                var kind = KindOfFile(file);
                if (kind is null) continue;
                if (type is not null && type != typeof(EngineObject) && !(AssetDecoders.Find(kind)?.AssetType is { } t && type.IsAssignableFrom(t))) continue;
                string relative = string.Join('/', [.. dirParts, fileName]);
                return new ResourceFile(file, relative, kind);
            }
        }
        return null;
    }

    static string? KindOfFile(string file)
    {
        string? kind = AssetFileKinds.KindOf(file);
        if (kind == AssetFileKinds.Scene) return null;
        if (kind != AssetFileKinds.DataAsset) return kind;
        try { return AssetFileKinds.DataTypeOf(File.ReadAllBytes(file)); }
        catch (IOException) { return null; }
    }

    /// <summary>The ".scene.json" file a scene name or path names, relative to <see cref="AssetsDirectory"/>.</summary>
    internal static ResourceFile? FindSceneFile(string nameOrPath)
    {
        string p = nameOrPath.Replace('\\', '/').TrimStart('/');
        if (p.StartsWith("Assets/", StringComparison.OrdinalIgnoreCase)) p = p[7..];
        if (!p.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase)) p += ".scene.json";
        if (!TrySplitSafe(p, out var dirParts, out var fileName)) return null;
        string full = Path.Combine([AssetsDirectory, .. dirParts, fileName]);
        if (!File.Exists(full)) return null;
        return new ResourceFile(full, p, AssetFileKinds.Scene);
    }

    internal static EngineObject? LoadSceneData(string fullPath, string relativePath, AssetDecoder sceneDecoder)
    {
        var bytes = File.ReadAllBytes(fullPath);
        var context = new AssetDecodeContext(new FolderSource(), relativePath, AssetFileKinds.Scene, new DecodeChain());
        try { return sceneDecoder.Decode(context, bytes); }
        catch (Exception e)
        {
            Log.Error($"Resources: scene '{relativePath}' could not be read: {e.Message}");
            return null;
        }
    }

    static EngineObject? LoadFile(ResourceFile file, DecodeChain chain)
    {
        lock (CacheLock)
        {
            if (Cache.TryGetValue(file.FullPath, out var cached) && cached.IsAlive) return cached;
        }
        var decoder = AssetDecoders.Find(file.Kind);
        if (decoder is null)
        {
            Log.Error($"Resources: '{file.RelativePath}' is of kind '{file.Kind}', which nothing decodes.");
            return null;
        }
        if (!chain.TryEnter(file.RelativePath, out var reason))
        {
            Log.Error($"Resources: '{file.RelativePath}': {reason}.");
            return null;
        }
        EngineObject obj;
        try
        {
            byte[] bytes = File.ReadAllBytes(file.FullPath);
            var context = new AssetDecodeContext(new FolderSource(), file.RelativePath, file.Kind, chain);
            obj = decoder.Decode(context, bytes);
            if (!decoder.NamesObject) obj.Name = context.Name;
        }
        catch (Exception e)
        {
            Log.Error($"Resources: '{file.RelativePath}' could not be loaded: {e.Message}");
            return null;
        }
        finally
        {
            chain.Leave();
        }
        lock (CacheLock)
        {
            if (Cache.TryGetValue(file.FullPath, out var cached) && cached.IsAlive) return cached;
            Cache[file.FullPath] = obj;
        }
        return obj;
    }

    /// <summary>Splits a relative resource path, refusing rooted paths, drive letters and "." / ".." parts.</summary>
    static bool TrySplitSafe(string path, out string[] dirParts, out string name)
    {
        dirParts = Array.Empty<string>();
        name = string.Empty;
        if (string.IsNullOrWhiteSpace(path) || path.Contains(':') || path.Contains('\0')) return false;
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || path.StartsWith('/') || path.StartsWith('\\')) return false;
        foreach (var part in parts)
            if (part is "." or ".." || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        dirParts = parts[..^1];
        name = parts[^1];
        return true;
    }

    /// <summary>References from a resource file: the same folder first, then the whole resources folder.</summary>
    sealed class FolderSource : IAssetSource
    {
        public string Description => "Resources";

        public EngineObject? LoadReferenced(string name, Type type, AssetDecodeContext from)
        {
            string folder = from.Path.Contains('/') ? from.Path[..from.Path.LastIndexOf('/')] : string.Empty;
            if (folder.StartsWith("Resources/", StringComparison.Ordinal)) folder = folder[10..];
            else if (folder == "Resources") folder = string.Empty;
            var file = (folder.Length > 0 ? FindFile(folder + "/" + name, type) : null) ?? FindFile(name, type);
            return file is null ? null : LoadFile(file.Value, from.Chain);
        }
    }

    sealed class UnusedAssetsRelease : AsyncOperation
    {
        public int Released;

        public void Finish() => Complete();
    }
}
