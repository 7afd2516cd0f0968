namespace VorskClient;

/// <summary>Loads a scene of a loaded bundle additively; runs only at the head of the list or behind downloads.</summary>
public sealed class LoadSceneTask : BundleOperateTask<LoadSceneTask, LoadSceneOperate>
{
    static readonly int mTaskType = (int)AssetTaskType.LoadScene;
    static readonly int mTaskMask = 128;

    public LoadSceneTask(AssetBundleInfo bundleInfo, AssetRequest req) : base(bundleInfo, req) { }

    /// <summary>A task from the pool (or a new one) set up as the constructor would.</summary>
    internal static LoadSceneTask Take(AssetBundleInfo bundleInfo, AssetRequest req) =>
        TakePooled(bundleInfo, req) ?? new LoadSceneTask(bundleInfo, req);

    public override bool OnStart()
    {
        if (!IsBundleReady) return false;
        mOperate = mBundleInfo.CreateLoadSceneOperate(mRequest.AssetName);
        return true;
    }

    public override int TaskType() => mTaskType;

    public override int TaskMask() => mTaskMask;

    public override bool IsCommonTask() => true;
}
