using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Diagnostics;
using System.Globalization;
using Vorsk.Engine.Assets;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// Front end of the asset pipeline. A request for a bundle, an asset, all assets, a scene or a download is
/// answered at once with a request ID; the caller's callback gets (ID, success) later, on the main thread,
/// from <see cref="Update"/>, which delivers under a budget of one whole millisecond per frame (at least one
/// request per frame). Each bundle has one <see cref="AssetBundleInfo"/>; the work runs as tasks on the
/// <see cref="AssetTaskManager"/>. Request objects are pooled. A dependency list that would close a cycle is
/// refused with an error, because the progress formulas follow dependencies without a guard. The script
/// functions read table arguments as sequences (keys 1, 2, 3, … in order).
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class AssetManager : Singleton<AssetManager>
{
    bool mIsResourceMode;
    AssetTaskManager? mAssetTaskManager;
    AssetDownloadManager? mAssetDownloadManager;
    readonly Dictionary<string, AssetBundleInfo> mBundleInfoMap = new(StringComparer.Ordinal);
    int mAssetReqID;
    readonly Dictionary<int, AssetRequest> mAssetRequestMap = new();
    readonly Queue<AssetRequest> mAssetRequestCache = new();
    readonly Queue<int> mFinishRequestQueue = new();
    readonly Dictionary<string, List<string>> mDependencyMap = new(StringComparer.Ordinal);
    readonly Stopwatch mWatch = new();

    readonly Action<AssetRequest> mOnRequestFinish;

    static AssetManager() => SceneTypes.Register();

    public AssetManager() => mOnRequestFinish = OnRequestFinish;

    /// <summary>The singleton, for scripts.</summary>
    public static new AssetManager GetInstance() => Instance;

    // ---- Requests ----

    [LuaHide]
    public int LoadAssetAsync(string bundleName, string assetName, bool needDownwload, Action<int, bool>? callback = null)
    {
        var info = GetBundleInfo(bundleName);
        var req = CreateAssetRequest();
        req.InitLoadAssetRequest(info, assetName, needDownwload);
        return Issue(req, callback);
    }

    [LuaHide]
    public int LoadAllAssetAsync(string bundleName, bool needDownwload, Action<int, bool>? callback = null)
    {
        var info = GetBundleInfo(bundleName);
        var req = CreateAssetRequest();
        req.InitLoadAllAssetsRequest(info, needDownwload);
        return Issue(req, callback);
    }

    [LuaHide]
    public int LoadSceneAsync(string bundleName, string assetName, bool needDownwload, Action<int, bool>? callback = null)
    {
        var info = GetBundleInfo(bundleName);
        var req = CreateAssetRequest();
        req.InitLoadSceneRequest(info, assetName, needDownwload);
        return Issue(req, callback);
    }

    [LuaHide]
    public int LoadBundleAsync(string bundleName, bool needDownload, Action<int, bool>? callback = null)
    {
        var info = GetBundleInfo(bundleName);
        var req = CreateAssetRequest();
        req.InitLoadBundleRequest(info, needDownload);
        return Issue(req, callback);
    }

    [LuaHide]
    public int DownloadBundleAsync(string bundleName, Action<int, bool>? callback = null)
    {
        var info = GetBundleInfo(bundleName);
        var req = CreateAssetRequest();
        req.InitDownloadRequest(info);
        return Issue(req, callback);
    }

    int Issue(AssetRequest req, Action<int, bool>? callback)
    {
        req.SetRequestFinishCallBack(callback);
        req.ProcessRequest();
        return req.RequestID;
    }

    AssetRequest CreateAssetRequest()
    {
        if (!mAssetRequestCache.TryDequeue(out var req)) req = new AssetRequest();
        req.RequestID = ++mAssetReqID;
        req.SetTaskFinishCallBack(mOnRequestFinish);
        mAssetRequestMap[req.RequestID] = req;
        return req;
    }

    /// <summary>
    /// Releases a request: a scene request also unloads its scene (after any scene load in progress). A running
    /// request is freed when its task ends, and its callback is never called.
    /// </summary>
    [LuaHide]
    public void UnLoad(int reqID)
    {
        if (!mAssetRequestMap.TryGetValue(reqID, out var req) || req.IsCancel) return;
        if (req.RequestType == AssetRequestType.LoadScene && req.BundleInfo is { } sceneBundle)
        {
            var info = GetBundleInfo(sceneBundle.AssetBundleName);
            var unload = CreateAssetRequest();
            unload.InitUnloadSceneRequest(info, req.AssetName);
            unload.ProcessRequest();
        }
        req.IsCancel = true;
        if (!req.IsRunning) FreeLoadRequest(req);
    }

    /// <summary>Progress of a load request, 0..1.</summary>
    public float GetRequestProgress(int reqID) => mAssetRequestMap.TryGetValue(reqID, out var req) ? req.GetProgress() : 0f;

    void OnRequestFinish(AssetRequest req)
    {
        if (req.IsCancel || req.AutoRelease)
        {
            FreeLoadRequest(req);
            return;
        }
        mFinishRequestQueue.Enqueue(req.RequestID);
    }

    void FreeLoadRequest(AssetRequest req)
    {
        mAssetRequestMap.Remove(req.RequestID);
        req.Reset();
        mAssetRequestCache.Enqueue(req);
    }

    void UpdateFinishRequest()
    {
        if (mFinishRequestQueue.Count == 0) return;
        mWatch.Restart();
        while (mFinishRequestQueue.Count > 0 && mWatch.ElapsedMilliseconds < 1)
        {
            int id = mFinishRequestQueue.Dequeue();
            if (!mAssetRequestMap.TryGetValue(id, out var req)) continue;
            try { req.OnRequestFinish(); }
            catch (Exception e) { Log.Exception(e); }
        }
        mWatch.Stop();
    }

    // ---- Lifecycle and scheduling ----

    [LuaHide]
    public void Start()
    {
        mIsResourceMode = GameConfig.GetClientConfigBool("ResRawMode");
        mAssetTaskManager = new AssetTaskManager();
        mAssetDownloadManager = new AssetDownloadManager();
        mAssetDownloadManager.Start();
        AssetTask.ResetTaskNum();
    }

    [LuaHide]
    public void Update()
    {
        mAssetTaskManager?.Update();
        mAssetDownloadManager?.Update();
        UpdateFinishRequest();
    }

    /// <summary>Drops every request and bundle record; on a restart (<paramref name="isRestart"/>) persistent records stay loaded.</summary>
    [LuaHide]
    public void Stop(bool isRestart)
    {
        mAssetRequestMap.Clear();
        mFinishRequestQueue.Clear();
        mDependencyMap.Clear();
        List<AssetBundleInfo>? kept = null;
        foreach (var info in mBundleInfoMap.Values)
        {
            if (info.IsLoaded && (!isRestart || !info.IsPersistent)) info.UnloadSelf();
            else if (info.IsPersistent)
            {
                // Its bundle-load task goes with the scheduler: a kept record must not wait for it forever.
                info.CancelLoading();
                (kept ??= new()).Add(info);
            }
            else info.AbandonLoading();
        }
        mBundleInfoMap.Clear();
        if (isRestart && kept is not null)
            foreach (var info in kept) mBundleInfoMap[info.AssetBundleName] = info;
        mAssetDownloadManager?.Stop();
        mAssetDownloadManager = null;
        mAssetReqID = 0;
        mAssetRequestCache.Clear();
        mAssetTaskManager = null;
    }

    /// <summary>Starts over in place: every bundle is unloaded, persistent or not; request IDs go on.</summary>
    public void Restart()
    {
        mAssetRequestMap.Clear();
        mFinishRequestQueue.Clear();
        mDependencyMap.Clear();
        foreach (var info in mBundleInfoMap.Values)
        {
            if (info.IsLoaded) info.UnloadSelf();
            else info.AbandonLoading();
        }
        mBundleInfoMap.Clear();
        mAssetDownloadManager?.Stop();
        mAssetDownloadManager = new AssetDownloadManager();
        mAssetDownloadManager.Start();
        mAssetTaskManager = new AssetTaskManager();
        AssetTask.CurTaskNum = 0;
    }

    [LuaHide]
    public void AddTask(AssetTask task) => mAssetTaskManager?.AddTask(task);

    /// <summary>Number of asset tasks waiting.</summary>
    public int GetWaitTaskNum() => mAssetTaskManager?.GetWaitTaskNum() ?? 0;

    /// <summary>Number of asset tasks running.</summary>
    public int GetRunTaskNum() => AssetTask.GetCurTaskNum();

    /// <summary>How many asset tasks may run at once.</summary>
    public void SetMaxTaskNum(int n) => AssetTask.SetMaxTaskNum(n);

    /// <summary>Seconds after which a task counts as stuck.</summary>
    public void SetTaskOverTime(int val) => mAssetTaskManager?.SetTaskOverTime(val);

    /// <summary>Unloads bundles and assets nothing uses.</summary>
    public void UnLoadUnuseAsset() => AddTask(new UnloadUnuseAssetTask());

    // ---- Bundles and dependencies ----

    /// <summary>The record of the bundle, created (with its dependencies from the table) when absent.</summary>
    public AssetBundleInfo GetBundleInfo(string bundleName)
    {
        if (mBundleInfoMap.TryGetValue(bundleName, out var info)) return info;
        info = new AssetBundleInfo(bundleName, mIsResourceMode);
        mBundleInfoMap.Add(bundleName, info);
        if (mDependencyMap.TryGetValue(bundleName, out var deps)) info.InitDependency(deps);
        return info;
    }

    /// <summary>Keeps the first list given for a name. A list that would make the table cyclic is refused.</summary>
    [LuaHide]
    public void AddDependency(string bundleName, List<string> depList)
    {
        if (mDependencyMap.ContainsKey(bundleName)) return;
        foreach (var dep in depList)
        {
            if (Reaches(dep, bundleName, 0))
            {
                Log.Error(string.Format("AssetManager: dependency of {0} on {1} would form a cycle; list ignored", bundleName, dep));
                return;
            }
        }
        mDependencyMap.Add(bundleName, depList);
    }

    bool Reaches(string from, string target, int depth)
    {
        if (from == target) return true;
        if (depth > mDependencyMap.Count || !mDependencyMap.TryGetValue(from, out var next)) return false;
        foreach (var name in next)
            if (Reaches(name, target, depth + 1)) return true;
        return false;
    }

    /// <summary>Gives every record in the table its list again and forgets its download state; counts stay.</summary>
    public void ResetBundleDepdency()
    {
        foreach (var (name, deps) in mDependencyMap)
        {
            var info = GetBundleInfo(name);
            info.ClearDependency();
            info.ResetDownloadState();
            info.InitDependency(deps);
        }
    }

    /// <summary>Keeps a bundle loaded when unused assets are unloaded.</summary>
    public void SetPersistentRes(string name) => GetBundleInfo(name).IsPersistent = true;

    /// <summary>Number of bundles open.</summary>
    public int GetBundleNum() => AssetBundleInfo.AssetBundleNum;

    /// <summary>Forgets the download state of every bundle.</summary>
    public void ResetAllDownloadState()
    {
        foreach (var info in mBundleInfoMap.Values) info.ResetDownloadState();
    }

    // ---- Loaded objects ----

    /// <summary>A loaded asset of a bundle, or nil.</summary>
    public EngineObject? GetAssetObj(string bundleName, string assetName) => GetBundleInfo(bundleName).GetAssetObj(assetName);

    [LuaHide] // generic: scripts use the typed getters below
    public T? GetAssetObjWithType<T>(string bundleName, string assetName) where T : EngineObject =>
        GetBundleInfo(bundleName).GetAssetObjWithType<T>(assetName);

    /// <summary>A loaded texture of a bundle, or nil.</summary>
    public Texture2D? GetTexture2D(string bundleName, string assetName) => GetAssetObjWithType<Texture2D>(bundleName, assetName);

    /// <summary>A loaded material of a bundle, or nil.</summary>
    public Material? GetMaterial(string bundleName, string assetName) => GetAssetObjWithType<Material>(bundleName, assetName);

    /// <summary>A loaded object template of a bundle, or nil.</summary>
    public SceneObjectTemplate? GetSceneObject(string bundleName, string assetName) => GetAssetObjWithType<SceneObjectTemplate>(bundleName, assetName);

    /// <summary>A new copy of the loaded template, or none when it is not loaded.</summary>
    public SceneObject? CreateSceneObject(string bundleName, string assetName)
    {
        var template = GetSceneObject(bundleName, assetName);
        return template is { IsAlive: true } ? template.Instantiate() : null;
    }

    /// <summary>A loaded font of a bundle, or nil.</summary>
    public Font? GetFont(string bundleName, string assetName) => GetAssetObjWithType<Font>(bundleName, assetName);

    /// <summary>The loaded material descriptor, or nil.</summary>
    public MaterialDesc? GetMaterialDesc(string bundleName, string assetName) => GetAssetObjWithType<MaterialDesc>(bundleName, assetName);

    /// <summary>The loaded shader descriptor, or nil.</summary>
    public ShaderDesc? GetShaderDesc(string bundleName, string assetName) => GetAssetObjWithType<ShaderDesc>(bundleName, assetName);

    /// <summary>A loaded mesh of a bundle, or nil.</summary>
    public Mesh? GetMesh(string bundleName, string assetName) => GetAssetObjWithType<Mesh>(bundleName, assetName);

    /// <summary>A loaded text asset of a bundle, or nil.</summary>
    public TextAsset? GetTextAsset(string bundleName, string assetName) => GetAssetObjWithType<TextAsset>(bundleName, assetName);

    /// <summary>The loaded baked navigation mesh <paramref name="assetName"/> of the bundle, or null.</summary>
    public Vorsk.Engine.Navigation.NavMeshData? GetNavMeshData(string bundleName, string assetName) =>
        GetAssetObjWithType<Vorsk.Engine.Navigation.NavMeshData>(bundleName, assetName);

    /// <summary>A loaded audio clip of a bundle, or nil.</summary>
    public AudioClip? GetAudioClipAsset(string bundleName, string assetName) => GetAssetObjWithType<AudioClip>(bundleName, assetName);

    /// <summary>The loaded effect descriptor <paramref name="assetName"/> of the bundle, or null.</summary>
    public ParticleTemplateDesc? GetParticleTemplateDesc(string bundleName, string assetName) => GetAssetObjWithType<ParticleTemplateDesc>(bundleName, assetName);

    /// <summary>The loaded model descriptor <paramref name="assetName"/> of the bundle, or null.</summary>
    public ModelTemplateDesc? GetModelTemplateDesc(string bundleName, string assetName) => GetAssetObjWithType<ModelTemplateDesc>(bundleName, assetName);

    // ---- Resource update ----

    [LuaHide]
    public AssetDownloadManager? GetDonwloadManager() => mAssetDownloadManager;

    /// <summary>Starts comparing the local file list with the given one on a worker thread.</summary>
    public void StartCompareFileList(string fileList) => mAssetDownloadManager?.StartCompareFileList(fileList);

    /// <summary>Stops the file-list comparison.</summary>
    public void StopCompareFileList() => mAssetDownloadManager?.StopCompareFileList();

    /// <summary>True once the file-list comparison finished.</summary>
    public bool IsCompareFileListFinish() => mAssetDownloadManager?.IsCompaireFileListFinish() ?? false;

    /// <summary>Sets the priority of downloads started from now on.</summary>
    public void SetDownloadPriority(int priority) => mAssetDownloadManager?.SetDownloadPriority(priority);

    /// <summary>The download priority of a bundle.</summary>
    public int GetDownloadPriority(string bundleName) => mAssetDownloadManager?.GetDownloadPriority(bundleName) ?? 0;

    /// <summary>Bytes still to download for a bundle and what it depends on.</summary>
    public int GetDonwloadSize(string bundleName) => mAssetDownloadManager?.GetDonwloadSize(bundleName) ?? 0;

    [LuaHide]
    public void StartUnzipRes(string bundleName, List<string> fileList) => mAssetDownloadManager?.StartUnzipRes(bundleName, fileList);

    /// <summary>Stops unpacking.</summary>
    public void StopUnzipRes() => mAssetDownloadManager?.StopUnzipRes();

    /// <summary>Takes the unpacking results of the worker on the main thread.</summary>
    public void UpdateUnzipRes() => mAssetDownloadManager?.UpdateUnzipRes();

    /// <summary>Number of files unpacked so far.</summary>
    public int GetUnzipResFinishNum() => mAssetDownloadManager?.GetUnzipResFinishNum() ?? 0;

    /// <summary>True once unpacking finished.</summary>
    public bool IsUnzipResFinish() => mAssetDownloadManager?.IsUnzipResFinish() ?? false;

    /// <summary>True when unpacking finished without errors.</summary>
    public bool IsUnzipResSuccess() => mAssetDownloadManager?.IsUnzipResSuccess() ?? false;

    /// <summary>The priority download list and its total size in bytes (the script function returns both).</summary>
    [LuaHide]
    public List<string> GetPriorityDownloadList(out int sz)
    {
        sz = 0;
        return mAssetDownloadManager?.GetPriorityDownloadList(out sz) ?? new List<string>();
    }

    // ---- Script functions ----

    /// <summary>(manager, bundle name, table of dependency names): stores the bundle's direct dependencies.</summary>
    [LuaRaw(Signature = "fun(self: VorskClient.AssetManager, bundleName: string, dependencies: string[])",
        Doc = "Stores the bundle's direct dependencies.")]
    public static int InitDependency(LuaStack lua)
    {
        if (lua.Top != 3 || !lua.TryGetObject<AssetManager>(1, out var manager) || manager is null || !lua.TryGetString(2, out var bundleName) || bundleName is null)
            return lua.Fail("AssetManager.InitDependency: expected (manager, bundle name, table)");
        manager.AddDependency(bundleName, CollectAllTexts(lua, 3));
        return 0;
    }

    /// <summary>(manager, archive bundle name, table of bundle names): starts unpacking them from the archive.</summary>
    [LuaRaw(Signature = "fun(self: VorskClient.AssetManager, archiveName: string, bundleNames: string[])",
        Doc = "Starts unpacking the bundles from the archive bundle.")]
    public static int StartUnzipRes(LuaStack lua)
    {
        if (lua.Top != 3 || !lua.TryGetObject<AssetManager>(1, out var manager) || manager is null || !lua.TryGetString(2, out var bundleName) || bundleName is null)
            return lua.Fail("AssetManager.StartUnzipRes: expected (manager, bundle name, table)");
        manager.StartUnzipRes(bundleName, CollectTexts(lua, 3));
        return 0;
    }

    /// <summary>(manager): a table of the bundles to download first (keys 1, 2, 3, …) and their total size in bytes.</summary>
    [LuaRaw(Signature = "fun(self: VorskClient.AssetManager): string[], integer",
        Doc = "The bundles to download first and their total size in bytes.")]
    public static int GetPriorityDownloadList(LuaStack lua)
    {
        if (lua.Top != 1 || !lua.TryGetObject<AssetManager>(1, out var manager) || manager is null)
            return lua.Fail("AssetManager.GetPriorityDownloadList: expected (manager)");
        List<string> names;
        int size;
        try
        {
            names = manager.GetPriorityDownloadList(out size);
        }
        catch (Exception e)
        {
            return lua.Fail(e.Message);
        }
        lua.NewTable(names.Count);
        for (int i = 0; i < names.Count; i++)
        {
            lua.Push(names[i]);
            lua.RawSetIndex(-2, i + 1);
        }
        lua.Push(size);
        return 2;
    }

    /// <summary>The values of the sequence at <paramref name="index"/> as texts (numbers in invariant form); not a table: empty.</summary>
    /// <summary>
    /// Every text or number value of the table: the sequence part first, in order, then the other keys' values
    /// in the table's own order, so <c>{"a.ab", extra = "b.ab"}</c> gives both names.
    /// </summary>
    static List<string> CollectAllTexts(LuaStack lua, int index)
    {
        var list = CollectTexts(lua, index);
        if (!lua.IsTable(index)) return list;
        long count = lua.RawLength(index);
        lua.PushNil();
        while (lua.Next(index))
        {
            bool inSequence = lua.IsInteger(-2) && lua.TryGetInt64(-2, out long key) && key >= 1 && key <= count;
            if (!inSequence && TextOf(lua) is { } text) list.Add(text);
            lua.Pop(1);
        }
        return list;
    }

    static string? TextOf(LuaStack lua)
    {
        if (lua.TryGetString(-1, out var text) && text is not null) return text;
        if (lua.IsInteger(-1) && lua.TryGetInt64(-1, out long n)) return n.ToString(CultureInfo.InvariantCulture);
        if (lua.TryGetNumber(-1, out double d)) return d.ToString(CultureInfo.InvariantCulture);
        return null;
    }

    static List<string> CollectTexts(LuaStack lua, int index)
    {
        var list = new List<string>();
        if (!lua.IsTable(index)) return list;
        long count = lua.RawLength(index);
        for (long i = 1; i <= count; i++)
        {
            lua.RawGetIndex(index, i);
            if (lua.TryGetString(-1, out var text) && text is not null) list.Add(text);
            else if (lua.IsInteger(-1) && lua.TryGetInt64(-1, out long n)) list.Add(n.ToString(CultureInfo.InvariantCulture));
            else if (lua.TryGetNumber(-1, out double d)) list.Add(d.ToString(CultureInfo.InvariantCulture));
            lua.Pop(1);
        }
        return list;
    }
}
