namespace VorskClient;

/// <summary>
/// Brings a bundle up to date before it is loaded. Without a download entry, or when the local checksum text
/// equals the entry's, there is nothing to fetch and the task succeeds. Downloads are not common tasks and
/// may run behind anything.
/// </summary>
public sealed class DownloadBundleTask : AssetTask
{
    static readonly int mTaskType = (int)AssetTaskType.DonwloadBundle;
    static readonly int mTaskMask = 268435455;
    static readonly Stack<DownloadBundleTask> sPool = new();

    AssetBundleInfo? mBundleInfo;
    AssetRequest? mRequest;
    DownloadBundleOperate? mOperate;

    public DownloadBundleTask(AssetBundleInfo bundleInfo, AssetRequest? req)
    {
        mBundleInfo = bundleInfo;
        mRequest = req;
    }

    /// <summary>A task from the pool (or a new one) set up as the constructor would.</summary>
    internal static DownloadBundleTask Take(AssetBundleInfo bundleInfo, AssetRequest? req)
    {
        if (!sPool.TryPop(out var task)) return new DownloadBundleTask(bundleInfo, req);
        task.mBundleInfo = bundleInfo;
        task.mRequest = req;
        return task;
    }

    public override bool OnStart()
    {
        if (mBundleInfo is null) return true;
        string name = mBundleInfo.AssetBundleName;
        var entry = AssetManager.Instance.GetDonwloadManager()?.GetDownloadInfo(name);
        if (entry is null) return true;
        string? localCrc = AssetPathCache.Instance.GetFileCrc(name);
        if (localCrc is null || localCrc != entry.Crc32Str) mOperate = mBundleInfo.CreateDownloadBundleOperate();
        return true;
    }

    public override bool OnUpdate() => mOperate?.IsDone ?? true;

    public override void OnEnd()
    {
        bool success = mOperate?.IsSuccess ?? true;
        mBundleInfo?.OnDownloaded(success);
        mRequest?.OnTaskFinish(success);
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

    public override bool IsCommonTask() => false;
}
