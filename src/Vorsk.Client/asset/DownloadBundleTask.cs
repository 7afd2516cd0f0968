namespace VorskClient;

/// <summary>
/// Brings a bundle up to date before it is loaded. Without a download entry, or when the local checksum text
/// equals the entry's, there is nothing to fetch and the task succeeds. Downloads are not common tasks and
/// may run behind anything.
/// </summary>
public sealed class DownloadBundleTask : BundleOperateTask<DownloadBundleTask, DownloadBundleOperate>
{
    static readonly int mTaskType = (int)AssetTaskType.DonwloadBundle;
    static readonly int mTaskMask = 268435455;

    public DownloadBundleTask(AssetBundleInfo bundleInfo, AssetRequest? req) : base(bundleInfo, req) { }

    /// <summary>A task from the pool (or a new one) set up as the constructor would.</summary>
    internal static DownloadBundleTask Take(AssetBundleInfo bundleInfo, AssetRequest? req) =>
        TakePooled(bundleInfo, req) ?? new DownloadBundleTask(bundleInfo, req);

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

    /// <summary>Nothing to fetch counts as a successful download.</summary>
    protected override bool SucceedsWithoutOperate => true;

    protected override void OnOperateEnd(bool success) => mBundleInfo?.OnDownloaded(success);

    public override int TaskType() => mTaskType;

    public override int TaskMask() => mTaskMask;

    public override bool IsCommonTask() => false;
}
