namespace VorskClient;

/// <summary>Unloads a scene that a scene load of the same bundle loaded; it waits behind that load, and its request frees itself when it ends.</summary>
public sealed class UnloadSceneTask : BundleOperateTask<UnloadSceneTask, UnloadSceneOperate>
{
    static readonly int mTaskType = (int)AssetTaskType.UnloadScene;
    static readonly int mTaskMask = 128;

    public UnloadSceneTask(AssetBundleInfo bundleInfo, AssetRequest req) : base(bundleInfo, req) { }

    /// <summary>A task from the pool (or a new one) set up as the constructor would.</summary>
    internal static UnloadSceneTask Take(AssetBundleInfo bundleInfo, AssetRequest req) =>
        TakePooled(bundleInfo, req) ?? new UnloadSceneTask(bundleInfo, req);

    public override bool OnStart()
    {
        if (mBundleInfo is null || mRequest is null) return false;
        mOperate = mBundleInfo.CreateUnloadSceneOperate(mRequest.AssetName);
        return true;
    }

    protected override void OnOperateEnd(bool success) => mBundleInfo?.OnSceneUnloaded();

    public override int TaskType() => mTaskType;

    public override int TaskMask() => mTaskMask;

    public override bool IsCommonTask() => true;
}
