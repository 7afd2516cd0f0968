namespace VorskClient;

/// <summary>Loads every asset of a loaded bundle whose direct dependencies are loaded, through the record's shared all-assets operation.</summary>
public sealed class LoadAllAssetTask : BundleOperateTask<LoadAllAssetTask, LoadAllAssetOperate>
{
    static readonly int mTaskType = (int)AssetTaskType.LoadAllAsset;
    static readonly int mTaskMask = 7;

    public LoadAllAssetTask(AssetBundleInfo bundleInfo, AssetRequest req) : base(bundleInfo, req) { }

    /// <summary>A task from the pool (or a new one) set up as the constructor would.</summary>
    internal static LoadAllAssetTask Take(AssetBundleInfo bundleInfo, AssetRequest req) =>
        TakePooled(bundleInfo, req) ?? new LoadAllAssetTask(bundleInfo, req);

    public override bool OnStart()
    {
        if (!IsBundleReady) return false;
        mOperate = mBundleInfo.CreateLoadAllAssetOperate();
        return true;
    }

    protected override void OnOperateEnd(bool success) => mBundleInfo?.OnAllAssetObjLoaded(mOperate?.GetAssetObjs());

    public override int TaskType() => mTaskType;

    public override int TaskMask() => mTaskMask;

    public override bool IsCommonTask() => true;
}
