namespace VorskClient;

/// <summary>
/// Opens a bundle through the record's shared bundle-load operation, after its download when one was asked
/// for, and hands the record the result; finishes the request it carries (a bundle request, or one that came
/// for a bundle already loading or loaded).
/// </summary>
public sealed class LoadBundleTask : AssetTask
{
    static readonly int mTaskType = (int)AssetTaskType.LoadBundle;
    static readonly int mTaskMask = 135;
    static readonly Stack<LoadBundleTask> sPool = new();

    AssetBundleInfo? mBundleInfo;
    bool mNeedDownload;
    AssetRequest? mRequest;
    LoadBundleOperate? mOperate;

    public LoadBundleTask(AssetBundleInfo bundleInfo, bool needDownload, AssetRequest? req) => Init(bundleInfo, needDownload, req);

    /// <summary>A task from the pool (or a new one) set up as the constructor would.</summary>
    internal static LoadBundleTask Take(AssetBundleInfo bundleInfo, bool needDownload, AssetRequest? req)
    {
        if (!sPool.TryPop(out var task)) return new LoadBundleTask(bundleInfo, needDownload, req);
        task.Init(bundleInfo, needDownload, req);
        return task;
    }

    void Init(AssetBundleInfo bundleInfo, bool needDownload, AssetRequest? req)
    {
        mBundleInfo = bundleInfo;
        mNeedDownload = needDownload;
        mRequest = req;
    }

    public override bool OnStart()
    {
        if (mBundleInfo is null) return false;
        if (mNeedDownload && !mBundleInfo.IsDownloadedFinish) return false;
        mOperate = mBundleInfo.CreateLoadBundleOperate();
        return true;
    }

    public override bool OnUpdate() => mOperate?.IsDone ?? true;

    public override void OnEnd()
    {
        mBundleInfo?.OnAssetBundleLoaded(mOperate?.GetAssetBundle());
        mRequest?.OnTaskFinish(mOperate?.IsSuccess ?? false);
    }

    public override void OnReset()
    {
        mBundleInfo = null;
        mRequest = null;
        mOperate = null;
    }

    internal override void Recycle() => sPool.Push(this);

    public override int TaskType() => mTaskType;

    public override int TaskMask() => mTaskMask;

    public override bool IsCommonTask() => true;
}
