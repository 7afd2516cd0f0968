namespace VorskClient;

/// <summary>Loads one asset of a loaded bundle whose direct dependencies are loaded, through the record's shared operation for that name. Its type is the bundle-load type: asset loads may overlap bundle loads.</summary>
public sealed class LoadAssetTask : BundleOperateTask<LoadAssetTask, LoadAssetOperate>
{
    static readonly int mTaskType = (int)AssetTaskType.LoadBundle;
    static readonly int mTaskMask = 135;

    public LoadAssetTask(AssetBundleInfo bundleInfo, AssetRequest req) : base(bundleInfo, req) { }

    /// <summary>A task from the pool (or a new one) set up as the constructor would.</summary>
    internal static LoadAssetTask Take(AssetBundleInfo bundleInfo, AssetRequest req) =>
        TakePooled(bundleInfo, req) ?? new LoadAssetTask(bundleInfo, req);

    public override bool OnStart()
    {
        if (!IsBundleReady) return false;
        mOperate = mBundleInfo.CreateLoadAssetOperate(mRequest.AssetName);
        return true;
    }

    protected override void OnOperateEnd(bool success) => mBundleInfo?.OnAssetLoaded(mOperate?.GetAssetObj());

    public override int TaskType() => mTaskType;

    public override int TaskMask() => mTaskMask;

    public override bool IsCommonTask() => true;
}
