using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets;

/// <summary>
/// A bundle file opened for loading. <see cref="LoadFromFileAsync"/> reads only the table of contents; assets
/// are read and decoded on the thread pool when asked for, and handed over on the main thread. Loading the
/// same asset again gives the same object while it is alive. Names match case-insensitively by the full path
/// in the bundle, by the path without extension, by the file name, or by the file name without extension
/// (the name the loaded object gets); when several assets share a short name, the first in the table wins.
/// </summary>
public sealed class AssetBundle : EngineObject, IAssetSource
{
    static readonly object LoadedLock = new();
    static readonly List<AssetBundle> Loaded = new();

    readonly BundleFile _file;
    readonly Dictionary<string, List<int>> _lookup = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<int, EngineObject> _objects = new();
    readonly object _objectsLock = new();
    volatile bool _unloaded;

    AssetBundle(BundleFile file) : base(System.IO.Path.GetFileName(file.Path))
    {
        _file = file;
        var entries = file.Toc.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].IsScene) continue;
            string path = entries[i].Name.Replace('\\', '/');
            AddKey(path, i);
            AddKey(AssetFileKinds.PathWithoutExtension(path), i);
            AddKey(System.IO.Path.GetFileName(path), i);
            AddKey(AssetFileKinds.PlainName(path), i);
        }
    }

    void AddKey(string key, int index)
    {
        if (!_lookup.TryGetValue(key, out var list)) _lookup[key] = list = new List<int>(1);
        if (!list.Contains(index)) list.Add(index);
    }

    /// <summary>Full path of the file this bundle was read from.</summary>
    public string FilePath => _file.Path;

    /// <summary>The entries of the bundle file, read when it was opened.</summary>
    public BundleTableOfContents TableOfContents => _file.Toc;

    /// <summary>Names of the bundles this one was built to depend on.</summary>
    public IReadOnlyList<string> Dependencies => _file.Toc.Dependencies;

    /// <summary>True once the bundle has been unloaded; its assets can no longer be loaded.</summary>
    public bool IsUnloaded => _unloaded;

    /// <summary>Every bundle loaded and not yet unloaded, in load order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (LoadedLock) return Loaded.ToArray();
    }

    /// <summary>
    /// Opens the bundle that starts <paramref name="offset"/> bytes into the file at <paramref name="path"/>
    /// (the bytes before it are skipped). The request ends without a bundle, and an error is logged, when the
    /// file is missing, cut short or damaged.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long offset = 0)
    {
        var request = new AssetBundleCreateRequest();
        var engine = EngineLoop.Current;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            AssetBundle? bundle = null;
            try
            {
                bundle = new AssetBundle(BundleFile.Open(path, offset));
            }
            catch (Exception e)
            {
                Log.Error($"AssetBundle: cannot open '{path}' at offset {offset}: {Describe(e)}");
            }
            MainThreadHandOver.Run(engine, () =>
            {
                if (bundle is not null)
                    lock (LoadedLock) Loaded.Add(bundle);
                request.Finish(bundle);
            });
        }, null);
        return request;
    }

    /// <summary>Opens a bundle at once on the calling thread (tools and start-up); null, with an error logged, on failure.</summary>
    public static AssetBundle? LoadFromFile(string path, long offset = 0)
    {
        try
        {
            var bundle = new AssetBundle(BundleFile.Open(path, offset));
            lock (LoadedLock) Loaded.Add(bundle);
            return bundle;
        }
        catch (Exception e)
        {
            Log.Error($"AssetBundle: cannot open '{path}' at offset {offset}: {Describe(e)}");
            return null;
        }
    }

    /// <summary>True when an asset (not a scene) of that name is in the bundle.</summary>
    public bool Contains(string name) => _lookup.ContainsKey(Normalize(name));

    /// <summary>Paths of every asset, scenes excluded, in table order.</summary>
    public string[] GetAllAssetNames() => _file.Toc.Entries.Where(e => !e.IsScene).Select(e => e.Name).ToArray();

    /// <summary>Paths of the scenes in the bundle, in table order.</summary>
    public string[] GetAllScenePaths() => _file.Toc.ScenePaths.ToArray();

    /// <summary>Loads one asset by name; the request's <see cref="AssetBundleRequest.Asset"/> is null when there is none.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null)
    {
        var request = new AssetBundleRequest();
        var engine = EngineLoop.Current;
        int index = FindEntry(name, type);
        if (index < 0)
        {
            if (!_unloaded) Log.Warning($"AssetBundle '{Name}': no asset named '{name}'{(type is null ? "" : $" of type {type.Name}")}.");
            MainThreadHandOver.Run(engine, () => request.Finish(null, Array.Empty<EngineObject>()));
            return request;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            var obj = LoadEntry(index, new DecodeChain());
            MainThreadHandOver.Run(engine, () => request.Finish(Alive(obj), obj is null ? Array.Empty<EngineObject>() : [obj]));
        }, null);
        return request;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads every asset of the bundle (scenes excluded), optionally only those of a type.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null)
    {
        var request = new AssetBundleRequest();
        var engine = EngineLoop.Current;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            var results = new List<EngineObject>();
            var entries = _file.Toc.Entries;
            var candidates = new List<int>();
            for (int i = 0; i < entries.Count; i++)
                if (!entries[i].IsScene && Matches(entries[i], type)) candidates.Add(i);
            for (int k = 0; k < candidates.Count; k++)
            {
                var obj = LoadEntry(candidates[k], new DecodeChain());
                if (obj is not null) results.Add(obj);
                request.ReportProgress((k + 1f) / (candidates.Count + 1f));
            }
            MainThreadHandOver.Run(engine, () =>
            {
                results.RemoveAll(o => !o.IsAlive);
                request.Finish(results.Count > 0 ? results[0] : null, results.ToArray());
            });
        }, null);
        return request;
    }

    /// <summary>
    /// Forgets the bundle. With <paramref name="unloadAllLoadedObjects"/>, every object loaded from it is
    /// destroyed as well; otherwise they stay usable, and loading the bundle again makes new copies.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        lock (LoadedLock) Loaded.Remove(this);
        _file.Dispose();
        EngineObject[] objects;
        lock (_objectsLock)
        {
            objects = _objects.Values.ToArray();
            _objects.Clear();
        }
        if (unloadAllLoadedObjects)
            foreach (var obj in objects) DestroyImmediate(obj);
        if (IsAlive) DestroyImmediate(this);
    }

    /// <summary>Every bundle still loaded is unloaded (with or without its objects).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles()) bundle.Unload(unloadAllObjects);
    }

    protected override void OnDestroyRequested()
    {
        if (!_unloaded) Unload(false);
    }

    /// <summary>Objects loaded from this bundle so far (alive ones).</summary>
    public EngineObject[] GetLoadedObjects()
    {
        lock (_objectsLock) return _objects.Values.Where(o => o.IsAlive).ToArray();
    }

    /// <summary>True when <paramref name="obj"/> was loaded from this bundle.</summary>
    public bool Owns(EngineObject obj)
    {
        lock (_objectsLock) return _objects.ContainsValue(obj);
    }

    /// <summary>Reads and parses a scene of this bundle with the scene decoder (worker thread); null, with an error logged, on failure.</summary>
    internal EngineObject? LoadSceneData(string scenePath, AssetDecoder sceneDecoder)
    {
        var entries = _file.Toc.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (!entries[i].IsScene || !string.Equals(entries[i].Name, scenePath, StringComparison.OrdinalIgnoreCase)) continue;
            return Decode(entries[i], new DecodeChain(), sceneDecoder);
        }
        return null;
    }

    /// <summary>The scene path of this bundle that <paramref name="nameOrPath"/> names (path, path without extension or name).</summary>
    internal string? FindScenePath(string nameOrPath)
    {
        string key = Normalize(nameOrPath);
        foreach (var path in _file.Toc.ScenePaths)
        {
            if (string.Equals(path, key, StringComparison.OrdinalIgnoreCase)
                || string.Equals(AssetFileKinds.PathWithoutExtension(path), key, StringComparison.OrdinalIgnoreCase)
                || string.Equals(AssetFileKinds.PlainName(path), key, StringComparison.OrdinalIgnoreCase))
                return path;
        }
        return null;
    }

    int FindEntry(string name, Type? type)
    {
        if (_unloaded || !_lookup.TryGetValue(Normalize(name), out var list)) return -1;
        foreach (int index in list)
            if (Matches(_file.Toc.Entries[index], type)) return index;
        return -1;
    }

    static bool Matches(BundleEntry entry, Type? type)
    {
        if (type is null || type == typeof(EngineObject)) return true;
        var decoder = AssetDecoders.Find(entry.TypeName);
        return decoder is not null && type.IsAssignableFrom(decoder.AssetType);
    }

    static string Normalize(string name) => name.Replace('\\', '/').TrimStart('/');

    static EngineObject? Alive(EngineObject? obj) => obj is { IsAlive: true } ? obj : null;

    /// <summary>Loads (or finds loaded) the entry at <paramref name="index"/>. Any thread; never throws.</summary>
    EngineObject? LoadEntry(int index, DecodeChain chain)
    {
        lock (_objectsLock)
        {
            if (_objects.TryGetValue(index, out var existing) && existing.IsAlive) return existing;
        }
        if (_unloaded) return null;
        var entry = _file.Toc.Entries[index];
        var decoder = AssetDecoders.Find(entry.TypeName);
        if (decoder is null)
        {
            Log.Error($"AssetBundle '{Name}': cannot load '{entry.Name}': no decoder for asset type '{entry.TypeName}'.");
            return null;
        }
        var obj = Decode(entry, chain, decoder);
        if (obj is null) return null;
        lock (_objectsLock)
        {
            // Another thread may have decoded the same entry meanwhile: the first one stored wins.
            if (_objects.TryGetValue(index, out var existing) && existing.IsAlive) return existing;
            if (!_unloaded)
            {
                _objects[index] = obj;
                return obj;
            }
        }
        DestroyImmediate(obj);
        return null;
    }

    EngineObject? Decode(BundleEntry entry, DecodeChain chain, AssetDecoder decoder)
    {
        if (!chain.TryEnter(entry.Name, out var reason))
        {
            Log.Error($"AssetBundle '{Name}': cannot load '{entry.Name}': {reason}.");
            return null;
        }
        try
        {
            byte[] bytes = _file.ReadEntry(entry);
            var context = new AssetDecodeContext(this, entry.Name, entry.TypeName, chain);
            var obj = decoder.Decode(context, bytes);
            if (!decoder.NamesObject) obj.Name = context.Name;
            return obj;
        }
        catch (Exception e)
        {
            if (!_unloaded) Log.Error($"AssetBundle '{Name}': cannot load '{entry.Name}': {Describe(e)}");
            return null;
        }
        finally
        {
            chain.Leave();
        }
    }

    string IAssetSource.Description => $"AssetBundle '{Name}'";

    EngineObject? IAssetSource.LoadReferenced(string name, Type type, AssetDecodeContext from)
    {
        int index = FindEntry(name, type);
        return index < 0 ? null : LoadEntry(index, from.Chain);
    }

    static string Describe(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
        InvalidDataException => e.Message,
        _ => e.GetType().Name + ": " + e.Message,
    };
}
