namespace VorskClient;

/// <summary>
/// One request of the asset manager: what is asked for, the bundle record it holds a reference on, its
/// result and the two callbacks. Request objects are pooled by <see cref="AssetManager"/>; <see cref="Reset"/>
/// prepares one for reuse.
/// </summary>
public sealed class AssetRequest
{
    public int RequestID { get; set; }
    public AssetRequestType RequestType { get; private set; }
    public string AssetName { get; private set; } = string.Empty;
    public AssetBundleInfo? BundleInfo { get; private set; }
    public bool IsRunning { get; private set; }
    public bool IsSuccess { get; private set; }
    public bool IsCancel { get; set; }
    public bool AutoRelease { get; private set; }
    public bool NeedDownload { get; private set; }
    public Action<AssetRequest>? TaskFinishCallBack { get; private set; }
    public Action<int, bool>? RequestFinishCallBack { get; private set; }

    public void InitLoadAssetRequest(AssetBundleInfo bundleInfo, string assetName, bool needDownload) =>
        Init(AssetRequestType.LoadOne, bundleInfo, assetName, needDownload, autoRelease: false);

    public void InitLoadAllAssetsRequest(AssetBundleInfo bundleInfo, bool needDownload) =>
        Init(AssetRequestType.LoadAll, bundleInfo, string.Empty, needDownload, autoRelease: false);

    public void InitLoadSceneRequest(AssetBundleInfo bundleInfo, string assetName, bool needDownload) =>
        Init(AssetRequestType.LoadScene, bundleInfo, assetName, needDownload, autoRelease: false);

    public void InitLoadBundleRequest(AssetBundleInfo bundleInfo, bool needDownload) =>
        Init(AssetRequestType.LoadBundle, bundleInfo, string.Empty, needDownload, autoRelease: false);

    public void InitUnloadSceneRequest(AssetBundleInfo bundleInfo, string assetName) =>
        Init(AssetRequestType.UnloadScene, bundleInfo, assetName, needDownload: false, autoRelease: true);

    /// <summary>A download holds no reference on its bundle: it does not keep the bundle loaded.</summary>
    public void InitDownloadRequest(AssetBundleInfo bundleInfo) =>
        Init(AssetRequestType.Download, bundleInfo, string.Empty, needDownload: false, autoRelease: false);

    void Init(AssetRequestType type, AssetBundleInfo bundleInfo, string assetName, bool needDownload, bool autoRelease)
    {
        RequestType = type;
        BundleInfo = bundleInfo;
        AssetName = assetName;
        NeedDownload = needDownload;
        AutoRelease = autoRelease;
        IsRunning = true;
        if (type != AssetRequestType.Download) bundleInfo.AddRef();
    }

    /// <summary>Starts the work of the request's kind: queues its tasks on the asset manager's scheduler.</summary>
    public void ProcessRequest()
    {
        var info = BundleInfo;
        if (info is null) return;
        var manager = AssetManager.Instance;
        switch (RequestType)
        {
            case AssetRequestType.LoadOne:
                info.StartLoadBundle(NeedDownload, null);
                manager.AddTask(LoadAssetTask.Take(info, this));
                break;
            case AssetRequestType.LoadAll:
                info.StartLoadBundle(NeedDownload, null);
                manager.AddTask(LoadAllAssetTask.Take(info, this));
                break;
            case AssetRequestType.LoadScene:
                info.StartLoadBundle(NeedDownload, null);
                manager.AddTask(LoadSceneTask.Take(info, this));
                break;
            case AssetRequestType.LoadBundle:
                info.StartLoadBundle(NeedDownload, this);
                break;
            case AssetRequestType.UnloadScene:
                manager.AddTask(UnloadSceneTask.Take(info, this));
                break;
            case AssetRequestType.Download:
                info.StartDownloadBundle(this);
                break;
        }
    }

    /// <summary>Progress from 0 to 1 of the request's kind; an unload request reports 0.</summary>
    public float GetProgress()
    {
        var info = BundleInfo;
        if (info is null) return 0f;
        // A finished request is complete whatever the formulas weigh for the steps it did not need (a bundle
        // with nothing to download counts as 0 % downloaded there), so a loading bar reaches its end.
        if (!IsRunning && RequestType != AssetRequestType.UnloadScene) return 1f;
        return RequestType switch
        {
            AssetRequestType.LoadOne => info.GetLoadAssetProgress(AssetName),
            AssetRequestType.LoadAll => info.GetLoadAllAssetProgress(),
            AssetRequestType.LoadScene => info.GetLoadSceneProgress(),
            AssetRequestType.LoadBundle => info.GetLoadBundleProgress(),
            AssetRequestType.Download => info.GetDownloadProgress(),
            _ => 0f,
        };
    }

    /// <summary>Called by the task carrying the request when that task ends.</summary>
    public void OnTaskFinish(bool success)
    {
        IsRunning = false;
        IsSuccess = success;
        TaskFinishCallBack?.Invoke(this);
    }

    /// <summary>Delivers the result to the caller once.</summary>
    public void OnRequestFinish()
    {
        var callback = RequestFinishCallBack;
        if (callback is null) return;
        RequestFinishCallBack = null;
        callback(RequestID, IsSuccess);
    }

    public void SetTaskFinishCallBack(Action<AssetRequest>? callback) => TaskFinishCallBack = callback;

    public void SetRequestFinishCallBack(Action<int, bool>? callback) => RequestFinishCallBack = callback;

    /// <summary>Gives back the bundle reference (not held by downloads) and clears the request for the pool.</summary>
    public void Reset()
    {
        if (BundleInfo is not null && RequestType != AssetRequestType.Download) BundleInfo.DelRef();
        TaskFinishCallBack = null;
        RequestFinishCallBack = null;
        BundleInfo = null;
        IsRunning = false;
        IsSuccess = false;
        IsCancel = false;
        AutoRelease = false;
    }
}
