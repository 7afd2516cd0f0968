using Vorsk.Engine.Core;
using System.Diagnostics;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The asset cache through which scripts and framework code load. All users of the same bundle and key share
/// one asset-manager request; an entry stays loaded for its cache time after its last user let it go, so an
/// asset asked for again soon is not loaded twice. Completion goes to the caller's callback or, without one,
/// to the Lua application's "OnAssetLoaded"(cache request ID, success). Delivery runs under a budget of two
/// whole milliseconds per frame (at least one per frame); a release pass every 0.03 s releases at most one
/// entry. An entry waits in the release list once, however often it is let go and asked for again.
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class AssetCacheManager : Singleton<AssetCacheManager>
{
    /// <summary>Cache key suffix of the all-assets entry of a bundle.</summary>
    public static readonly string _ALL_ASSET_KEY = "__all_asset_key";
    /// <summary>Cache key suffix of a scene entry.</summary>
    public static readonly string _SCENE_KEY = "__scene_key";
    /// <summary>Cache key suffix of a bundle entry.</summary>
    public static readonly string _BUNDLE_KEY = "__bundle_key";
    /// <summary>Cache key suffix of a download entry.</summary>
    public static readonly string _DOWNLOAD_KEY = "__download_key";

    public enum AssetCacheType
    {
        Invalid = 0,
        Bundle = 1,
        Asset = 2,
        AllAsset = 3,
        Scene = 4,
        Download = 5,
    }

    public enum AssetCacheState
    {
        None = 0,
        Caching = 1,
        Unload = 2,
    }

    /// <summary>Completion of a cache request: (cache request ID, success).</summary>
    public delegate void RequestCallBack(int reqID, bool success);

    /// <summary>One cache entry: what a bundle table holds under one key.</summary>
    public sealed class AssetInfo
    {
        public int id;
        public int refCount;
        public string assetName = string.Empty;
        public string assetKey = string.Empty;
        public AssetCacheType cacheType;
        public AssetCacheState cacheState;
        public bool loadFinish;
        public bool loadSuccess;
        public bool isUI;
        public float cacheTime;
        public float releaseTime;
        public BundleInfo? bundleInfo;
        public readonly List<int> requestList = new();
        /// <summary>The entry stands in the release list (it is put there once).</summary>
        public bool inUnloadList;
    }

    /// <summary>The entries of one bundle, by key.</summary>
    public sealed class BundleInfo
    {
        public string bundleName = string.Empty;
        public readonly Dictionary<string, AssetInfo> assetMap = new(StringComparer.Ordinal);
    }

    /// <summary>One cache request.</summary>
    public sealed class RequestInfo
    {
        public static RequestCallBack? DefaultRequestCallBack;

        public int reqID;
        public AssetInfo? assetInfo;
        public RequestCallBack? callback;

        public void Reset()
        {
            assetInfo = null;
            callback = null;
        }

        /// <summary>Delivers to the request's callback once, or to the default callback when it has none.</summary>
        public void ExcuteCallBack()
        {
            bool success = assetInfo?.loadSuccess ?? false;
            var own = callback;
            if (own is not null)
            {
                callback = null;
                own(reqID, success);
            }
            else
            {
                DefaultRequestCallBack?.Invoke(reqID, success);
            }
        }
    }

    bool mNeedDownload;
    readonly Dictionary<string, BundleInfo> mBundleMap = new(StringComparer.Ordinal);
    int mRequestID;
    readonly Queue<RequestInfo> mRequestInfoPool = new();
    readonly Dictionary<int, RequestInfo> mRequestMap = new();
    readonly Queue<int> mFinishRequestList = new();
    readonly List<AssetInfo> mUnloadAssetList = new();
    readonly Dictionary<int, AssetInfo> mAssetInfoLoadMap = new();
    float mNextUnloadTime;
    readonly Stopwatch mWatch = new();

    readonly Action<int, bool> mOnLoadFinish;
    static readonly RequestCallBack sScriptCallBack = static (id, success) => ScriptManager.Instance.OnAssetLoaded(id, success);

    public AssetCacheManager() => mOnLoadFinish = OnLoadFinish;

    /// <summary>The singleton, for scripts.</summary>
    public static new AssetCacheManager GetInstance() => Instance;

    // ---- Lifecycle ----

    [LuaHide]
    public void Start() => RequestInfo.DefaultRequestCallBack = sScriptCallBack;

    /// <summary>Finishes due requests and forgets cached entries whose time ran out.</summary>
    public void Update()
    {
        if (mFinishRequestList.Count > 0)
        {
            mWatch.Restart();
            while (mFinishRequestList.Count > 0 && mWatch.ElapsedMilliseconds < 2)
            {
                int id = mFinishRequestList.Dequeue();
                if (!mRequestMap.TryGetValue(id, out var request)) continue;
                try { request.ExcuteCallBack(); }
                catch (Exception e) { Log.Exception(e); }
            }
            mWatch.Stop();
        }
        if (mUnloadAssetList.Count > 0)
        {
            float now = Time.RealtimeSinceStartup;
            if (now > mNextUnloadTime)
            {
                mNextUnloadTime = now + 0.03f;
                for (int i = 0; i < mUnloadAssetList.Count; i++)
                {
                    var info = mUnloadAssetList[i];
                    if (info.cacheState != AssetCacheState.Caching || info.refCount > 0 || info.releaseTime >= now) continue;
                    _UnloadAsset(info);
                    mUnloadAssetList.RemoveAt(i);
                    info.inUnloadList = false;
                    break;
                }
            }
        }
    }

    [LuaHide]
    public void Stop() => ClearAllCache();

    /// <summary>Releases every request and entry at once.</summary>
    public void ClearAllCache()
    {
        var ids = new List<int>(mRequestMap.Keys);
        foreach (int id in ids) Unload(id);
        mRequestMap.Clear();
        foreach (var info in mUnloadAssetList)
        {
            _UnloadAsset(info);
            info.inUnloadList = false;
        }
        mUnloadAssetList.Clear();
        mRequestInfoPool.Clear();
        mAssetInfoLoadMap.Clear();
        mFinishRequestList.Clear();
        mBundleMap.Clear();
    }

    /// <summary>Whether loads first download bundles that are not on the device.</summary>
    public void SetNeedDownload(bool val) => mNeedDownload = val;

    // ---- Loads ----

    /// <summary>Loads a bundle and keeps it for cacheTime seconds after the last use; returns the request id.</summary>
    public int LoadBundle(string bundleName, float cacheTime) =>
        _LoadAsset(bundleName, string.Empty, _BUNDLE_KEY, AssetCacheType.Bundle, cacheTime, false, null);

    /// <summary>Loads one asset and keeps it for cacheTime seconds after the last use; returns the request id.</summary>
    public int LoadAsset(string bundleName, string assetName, float cacheTime) =>
        _LoadAsset(bundleName, assetName, assetName, AssetCacheType.Asset, cacheTime, false, null);

    [LuaHide]
    public int LoadAsset(string bundleName, string assetName, float cacheTime, RequestCallBack? callback) =>
        _LoadAsset(bundleName, assetName, assetName, AssetCacheType.Asset, cacheTime, false, callback);

    /// <summary>Loads every asset of a bundle and keeps them for cacheTime seconds after the last use; returns the request id.</summary>
    public int LoadAllAsset(string bundleName, bool isUI, float cacheTime) =>
        _LoadAsset(bundleName, string.Empty, _ALL_ASSET_KEY, AssetCacheType.AllAsset, cacheTime, isUI, null);

    [LuaHide]
    public int LoadAllAsset(string bundleName, bool isUI, float cacheTime, RequestCallBack? callback) =>
        _LoadAsset(bundleName, string.Empty, _ALL_ASSET_KEY, AssetCacheType.AllAsset, cacheTime, isUI, callback);

    /// <summary>Loads a scene from a bundle; returns the request id.</summary>
    public int LoadScene(string bundleName, string assetName) =>
        _LoadAsset(bundleName, assetName, _SCENE_KEY, AssetCacheType.Scene, 0f, false, null);

    /// <summary>Downloads a bundle without loading it; returns the request id.</summary>
    public int DownloadBundle(string bundleName) =>
        _LoadAsset(bundleName, string.Empty, _DOWNLOAD_KEY, AssetCacheType.Download, 0f, false, null);

    int _LoadAsset(string bundleName, string assetName, string key, AssetCacheType type, float cacheTime, bool isUI, RequestCallBack? callback)
    {
        if (!mBundleMap.TryGetValue(bundleName, out var bundle))
        {
            bundle = new BundleInfo { bundleName = bundleName };
            mBundleMap.Add(bundleName, bundle);
        }
        if (!bundle.assetMap.TryGetValue(key, out var info))
        {
            info = new AssetInfo
            {
                assetKey = key,
                assetName = assetName,
                isUI = isUI,
                cacheType = type,
                cacheTime = cacheTime,
                bundleInfo = bundle,
            };
            bundle.assetMap.Add(key, info);
        }
        info.refCount++;
        info.cacheState = AssetCacheState.Caching;
        if (info.id == 0)
        {
            var assets = AssetManager.Instance;
            info.id = type switch
            {
                AssetCacheType.Bundle => assets.LoadBundleAsync(bundleName, mNeedDownload, mOnLoadFinish),
                AssetCacheType.Asset => assets.LoadAssetAsync(bundleName, assetName, mNeedDownload, mOnLoadFinish),
                AssetCacheType.AllAsset => assets.LoadAllAssetAsync(bundleName, mNeedDownload, mOnLoadFinish),
                AssetCacheType.Scene => assets.LoadSceneAsync(bundleName, assetName, mNeedDownload, mOnLoadFinish),
                AssetCacheType.Download => assets.DownloadBundleAsync(bundleName, mOnLoadFinish),
                _ => 0,
            };
            if (info.id > 0) mAssetInfoLoadMap[info.id] = info;
        }
        if (!mRequestInfoPool.TryDequeue(out var request)) request = new RequestInfo();
        request.reqID = ++mRequestID;
        mRequestMap[request.reqID] = request;
        request.assetInfo = info;
        request.callback = callback;
        if (info.loadFinish) mFinishRequestList.Enqueue(request.reqID);
        else info.requestList.Add(request.reqID);
        return request.reqID;
    }

    /// <summary>Completion of an asset-manager request: every cache request waiting on the entry is queued for delivery.</summary>
    void OnLoadFinish(int id, bool success)
    {
        if (!mAssetInfoLoadMap.TryGetValue(id, out var info))
        {
            Log.Warning(string.Format("AssetCacheManager: OnLoadFinish AssetInfo Not Exist {0}", id));
            return;
        }
        info.loadFinish = true;
        info.loadSuccess = success;
        if (info.isUI && success && info.bundleInfo is not null) UIManager.Instance.AddUIPackage(info.bundleInfo.bundleName);
        foreach (int reqID in info.requestList) mFinishRequestList.Enqueue(reqID);
        info.requestList.Clear();
    }

    /// <summary>Releases one cache request; the entry's last user starts its hold time (or releases it at once).</summary>
    public void Unload(int reqID)
    {
        if (!mRequestMap.Remove(reqID, out var request)) return;
        var info = request.assetInfo;
        request.Reset();
        mRequestInfoPool.Enqueue(request);
        if (info is null) return;
        info.refCount--;
        if (info.refCount > 0 || info.cacheState == AssetCacheState.Unload) return;
        if (info.cacheTime <= 0f)
        {
            _UnloadAsset(info);
            return;
        }
        info.releaseTime = Time.RealtimeSinceStartup + info.cacheTime;
        if (info.inUnloadList) return;
        info.inUnloadList = true;
        mUnloadAssetList.Add(info);
    }

    /// <summary>Entries standing in the release list.</summary>
    internal int WaitingReleaseCount => mUnloadAssetList.Count;

    /// <summary>Progress of a request, 0..1.</summary>
    public float GetProgress(int reqID) =>
        mRequestMap.TryGetValue(reqID, out var request) && request.assetInfo is { } info
            ? AssetManager.Instance.GetRequestProgress(info.id)
            : 0f;

    void _UnloadAsset(AssetInfo assetInfo)
    {
        if (assetInfo.id == 0) return;
        mAssetInfoLoadMap.Remove(assetInfo.id);
        if (assetInfo.isUI && assetInfo.loadSuccess && assetInfo.bundleInfo is not null)
            UIManager.Instance.RemoveUIPackage(assetInfo.bundleInfo.bundleName);
        AssetManager.Instance.UnLoad(assetInfo.id);
        assetInfo.loadFinish = false;
        assetInfo.loadSuccess = false;
        assetInfo.id = 0;
        assetInfo.requestList.Clear();
        assetInfo.cacheState = AssetCacheState.Unload;
    }
}
