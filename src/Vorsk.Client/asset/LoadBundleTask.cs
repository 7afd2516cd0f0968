namespace VorskClient;

/// <summary>
/// Opens a bundle through the record's shared bundle-load operation, after its download when one was asked
/// for, and hands the record the result; finishes the request it carries (a bundle request, or one that came
/// for a bundle already loading or loaded).
/// </summary>
public sealed class LoadBundleTask : BundleOperateTask<LoadBundleTask, LoadBundleOperate>
{
    static readonly int mTaskType = (int)AssetTaskType.LoadBundle;
    static readonly int mTaskMask = 135;

    bool mNeedDownload;

    public LoadBundleTask(AssetBundleInfo bundleInfo, bool needDownload, AssetRequest? req) : base(bundleInfo, req) =>
        mNeedDownload = needDownload;

    /// <summary>A task from the pool (or a new one) set up as the constructor would.</summary>
    internal static LoadBundleTask Take(AssetBundleInfo bundleInfo, bool needDownload, AssetRequest? req)
    {
        var task = TakePooled(bundleInfo, req);
        if (task is null) return new LoadBundleTask(bundleInfo, needDownload, req);
        task.mNeedDownload = needDownload;
        return task;
    }

    public override bool OnStart()
    {
        if (mBundleInfo is null) return false;
        if (mNeedDownload && !mBundleInfo.IsDownloadedFinish) return false;
        mOperate = mBundleInfo.CreateLoadBundleOperate();
        return true;
    }

    protected override void OnOperateEnd(bool success) => mBundleInfo?.OnAssetBundleLoaded(mOperate?.GetAssetBundle());

    public override int TaskType() => mTaskType;

    public override int TaskMask() => mTaskMask;

    public override bool IsCommonTask() => true;
}
