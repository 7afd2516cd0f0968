using Vorsk.Engine.Core;
using Vorsk.Engine.Assets;

namespace VorskClient;

/// <summary>
/// The one record of a bundle: reference count, direct dependencies, the loaded engine bundle and the objects
/// loaded from it, the live operations (one per key, so concurrent requests share engine work), load and
/// download state, and the progress formulas of the requests. Records are created and kept by
/// <see cref="AssetManager"/>; everything here runs on the main thread.
/// </summary>
public sealed class AssetBundleInfo
{
    public enum AssetState
    {
        Unload = 0,
        Loading = 1,
        Loaded = 2,
    }

    public enum DownloadState
    {
        None = 0,
        Downloading = 1,
        Downloaded = 2,
    }

    public string AssetBundleName { get; private set; }
    int mRefCount;
    readonly bool mResourceMode;
    bool mDepBundleLoaded;
    readonly List<AssetBundleInfo> mDirDepsBundleList = new();
    AssetState mState;
    AssetBundle? mAssetBundle;
    readonly Dictionary<string, EngineObject> mAssetObjMap = new(StringComparer.Ordinal);
    readonly Dictionary<string, AssetOperate> mOperateMap = new(StringComparer.Ordinal);
    static int sAssetBundleNum;
    bool mCounted;
    DownloadState mDownloadState;
    bool mDownloadSuccess;
    public bool IsPersistent { get; set; }

    public AssetBundleInfo(string bundleName, bool resourceMode)
    {
        AssetBundleName = bundleName;
        mResourceMode = resourceMode;
        mState = AssetState.Unload;
        mDownloadState = DownloadState.None;
    }

    public AssetBundle? AssetBundleObj => mAssetBundle;

    public static int AssetBundleNum => sAssetBundleNum;

    public bool IsLoaded => mState == AssetState.Loaded;

    public AssetState State => mState;

    public DownloadState CurDownloadState => mDownloadState;

    public int RefCount => mRefCount;

    public bool ResourceMode => mResourceMode;

    public IReadOnlyList<AssetBundleInfo> DirDepsBundleList => mDirDepsBundleList;

    public bool IsDownloadedFinish => mDownloadState == DownloadState.Downloaded;

    public bool IsDownloadSuccess => mDownloadSuccess;

    /// <summary>True once every direct dependency is loaded (remembered from then on).</summary>
    public bool IsDependencesLoaded
    {
        get
        {
            if (mDepBundleLoaded) return true;
            foreach (var dep in mDirDepsBundleList)
                if (!dep.IsLoaded) return false;
            mDepBundleLoaded = true;
            return true;
        }
    }

    /// <summary>Appends the records of the listed names, in order; a name listed twice is appended twice.</summary>
    public void InitDependency(List<string>? depsList)
    {
        if (depsList is null || depsList.Count == 0) return;
        var manager = AssetManager.Instance;
        foreach (var name in depsList) mDirDepsBundleList.Add(manager.GetBundleInfo(name));
    }

    public void ClearDependency() => mDirDepsBundleList.Clear();

    public void ResetDownloadState()
    {
        mDownloadState = DownloadState.None;
        mDownloadSuccess = false;
    }

    /// <summary>The first reference also references each direct dependency once.</summary>
    public void AddRef()
    {
        if (mRefCount++ != 0) return;
        foreach (var dep in mDirDepsBundleList) dep.AddRef();
    }

    /// <summary>The last reference queues this bundle's unload, then lets go of the dependencies.</summary>
    public void DelRef()
    {
        if (--mRefCount != 0) return;
        StartUnloadBundle();
        foreach (var dep in mDirDepsBundleList) dep.DelRef();
    }

    /// <summary>
    /// Starts loading the bundle (dependencies first, then the download when asked for, then the bundle file).
    /// On a bundle that is loading or loaded, a request still gets a bundle-load task of its own so that it
    /// finishes after the shared load.
    /// </summary>
    public void StartLoadBundle(bool needDownload, AssetRequest? req)
    {
        if (mState == AssetState.Unload)
        {
            mState = AssetState.Loading;
            foreach (var dep in mDirDepsBundleList) dep.StartLoadBundle(needDownload, null);
            if (needDownload) StartDownloadBundle(null);
            AssetManager.Instance.AddTask(LoadBundleTask.Take(this, needDownload, req));
            return;
        }
        if (req is not null) AssetManager.Instance.AddTask(LoadBundleTask.Take(this, needDownload, req));
    }

    public void StartDownloadBundle(AssetRequest? req)
    {
        if (req is null && mDownloadState != DownloadState.None) return;
        AssetManager.Instance.AddTask(DownloadBundleTask.Take(this, req));
        if (mDownloadState == DownloadState.None) mDownloadState = DownloadState.Downloading;
    }

    public void StartUnloadBundle() => AssetManager.Instance.AddTask(UnLoadBundleTask.Take(this));

    /// <summary>True when the unload task has nothing more to do; false while the bundle is still loading.</summary>
    public bool TryUnload()
    {
        if (mRefCount > 0) return true;
        switch (mState)
        {
            case AssetState.Unload:
                return true;
            case AssetState.Loaded:
                UnloadSelf();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Unloads the engine bundle with every object loaded from it and forgets operations and objects.</summary>
    public void UnloadSelf()
    {
        if (mState != AssetState.Loaded) Log.Error(string.Format("Invalid Unload Bundle {0}", AssetBundleName));
        if (mAssetBundle is not null)
        {
            mAssetBundle.Unload(true);
            mAssetBundle = null;
        }
        if (mCounted)
        {
            mCounted = false;
            sAssetBundleNum--;
        }
        mState = AssetState.Unload;
        mOperateMap.Clear();
        mAssetObjMap.Clear();
        mDepBundleLoaded = false;
    }

    /// <summary>
    /// For a record dropped while its bundle file is still being opened: the bundle that arrives later is
    /// unloaded at once instead of staying open with nobody holding it.
    /// </summary>
    internal void AbandonLoading()
    {
        if (mState == AssetState.Loading && mOperateMap.GetValueOrDefault(LoadBundleOperate.ID) is LoadBundleOperate op)
            op.UnloadWhenDone();
    }

    /// <summary>A record kept while its load is dropped goes back to Unload, so the next request loads it again.</summary>
    internal void CancelLoading()
    {
        if (mState != AssetState.Loading) return;
        AbandonLoading();
        mState = AssetState.Unload;
        mOperateMap.Clear();
    }

    public LoadBundleOperate? CreateLoadBundleOperate() =>
        GetOrCreate(LoadBundleOperate.ID, static (info, _) => new LoadBundleOperate(info, info.mResourceMode), string.Empty) as LoadBundleOperate;

    public LoadAssetOperate? CreateLoadAssetOperate(string assetName) =>
        GetOrCreate(assetName, static (info, name) => new LoadAssetOperate(info, name, info.mResourceMode), assetName) as LoadAssetOperate;

    public LoadAllAssetOperate? CreateLoadAllAssetOperate() =>
        GetOrCreate(LoadAllAssetOperate.ID, static (info, _) => new LoadAllAssetOperate(info, info.mResourceMode), string.Empty) as LoadAllAssetOperate;

    /// <summary>One scene load per bundle: a second scene name shares the first one's operation.</summary>
    public LoadSceneOperate? CreateLoadSceneOperate(string assetName) =>
        GetOrCreate(LoadSceneOperate.ID, static (info, name) => new LoadSceneOperate(info, name, info.mResourceMode), assetName) as LoadSceneOperate;

    public DownloadBundleOperate? CreateDownloadBundleOperate() =>
        GetOrCreate(DownloadBundleOperate.ID, static (info, _) => new DownloadBundleOperate(info), string.Empty) as DownloadBundleOperate;

    /// <summary>A new scene unload, started at once; it belongs to its task and is not stored.</summary>
    public UnloadSceneOperate CreateUnloadSceneOperate(string assetName)
    {
        var op = new UnloadSceneOperate(this, assetName, mResourceMode);
        op.Excute();
        return op;
    }

    /// <summary>A new release of unreferenced engine assets, neither started nor stored.</summary>
    public static UnloadUnuseAssetOperate CreateUnloadUnuseAssetOperate() => new();

    AssetOperate GetOrCreate(string key, Func<AssetBundleInfo, string, AssetOperate> create, string name)
    {
        if (mOperateMap.TryGetValue(key, out var existing)) return existing;
        var op = create(this, name);
        op.Excute();
        mOperateMap[key] = op;
        return op;
    }

    /// <summary>
    /// A bundle load ended: the record is loaded, also when the file could not be read. The count of loaded
    /// bundles takes each record once, from its first load (a raw-mode record has no bundle object and counts
    /// too; a bundle file that could not be read does not) until it is unloaded, however often it is requested.
    /// </summary>
    public void OnAssetBundleLoaded(AssetBundle? bundle)
    {
        mState = AssetState.Loaded;
        if (mAssetBundle is null) mAssetBundle = bundle;
        if (mCounted || (bundle is null && !mResourceMode)) return;
        mCounted = true;
        sAssetBundleNum++;
    }

    public void OnAssetLoaded(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        mAssetObjMap.TryAdd(obj.Name, obj);
    }

    public void OnAllAssetObjLoaded(EngineObject[]? objs)
    {
        if (objs is null) return;
        foreach (var obj in objs)
            if (obj is not null) mAssetObjMap.TryAdd(obj.Name, obj);
    }

    public void OnSceneUnloaded() => mOperateMap.Remove(LoadSceneOperate.ID);

    public void OnDownloaded(bool success)
    {
        mDownloadState = DownloadState.Downloaded;
        mDownloadSuccess = success;
    }

    public EngineObject? GetAssetObj(string name) => mAssetObjMap.GetValueOrDefault(name);

    public T? GetAssetObjWithType<T>(string name) where T : EngineObject => mAssetObjMap.GetValueOrDefault(name) as T;

    internal AssetOperate? GetOperate(string key) => mOperateMap.GetValueOrDefault(key);

    public float GetDownloadProgress()
    {
        if (mDownloadState == DownloadState.Downloaded) return 1f;
        if (mDownloadState != DownloadState.Downloading) return 0f;
        if (!mOperateMap.TryGetValue(DownloadBundleOperate.ID, out var op)) return 0f;
        return op.IsDone ? 1f : op.Progress;
    }

    /// <summary>Own progress (download 0.9, file 0.1) averaged with the direct dependencies' (1 once loaded).</summary>
    public float GetLoadBundleProgress()
    {
        float own = GetDownloadProgress() * 0.9f
            + (mOperateMap.TryGetValue(LoadBundleOperate.ID, out var op) ? op.Progress * 0.1f : 0f);
        if (mDirDepsBundleList.Count == 0) return own;
        float sum = own;
        foreach (var dep in mDirDepsBundleList) sum += dep.IsLoaded ? 1f : dep.GetLoadBundleProgress();
        return sum / (mDirDepsBundleList.Count + 1);
    }

    public float GetLoadAssetProgress(string assetName) => Weighted(assetName, 0.8f, 0.2f);

    public float GetLoadSceneProgress() => Weighted(LoadSceneOperate.ID, 0.7f, 0.3f);

    public float GetLoadAllAssetProgress() => Weighted(LoadAllAssetOperate.ID, 0.7f, 0.3f);

    float Weighted(string key, float bundleWeight, float operateWeight)
    {
        if (!mOperateMap.TryGetValue(key, out var op)) return 0f;
        if (op.IsDone) return 1f;
        return GetLoadBundleProgress() * bundleWeight + op.Progress * operateWeight;
    }
}
