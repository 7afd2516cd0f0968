namespace VorskClient;

/// <summary>
/// Brings a bundle up to date through the download manager. A bundle without a download entry needs no
/// download: the operation is then done and successful.
/// </summary>
public sealed class DownloadBundleOperate : AssetOperate
{
    public static readonly string ID = "__download";

    readonly AssetBundleInfo mAssetBundleInfo;
    AssetDownloadInfo? mAssetDownloadInfo;
    bool mStart;

    public DownloadBundleOperate(AssetBundleInfo bundleInfo) => mAssetBundleInfo = bundleInfo;

    public override string OperateID => ID;

    public override bool IsDone => mAssetDownloadInfo is null || mAssetDownloadInfo.State == AssetDownloadInfo.DownloadState.Finish;

    public override bool IsSuccess => mAssetDownloadInfo is null || mAssetDownloadInfo.IsSuccess;

    public override float Progress => !mStart ? 0f : mAssetDownloadInfo?.Progress ?? 1f;

    public override void Excute()
    {
        mStart = true;
        var manager = AssetManager.Instance.GetDonwloadManager();
        string name = mAssetBundleInfo.AssetBundleName;
        if (manager?.GetDownloadInfo(name) is not null) mAssetDownloadInfo = manager.StartDownload(name);
    }
}
