namespace VorskClient;

/// <summary>Loads every asset of a loaded bundle whose direct dependencies are loaded, through the record's shared all-assets operation.</summary>
public sealed class LoadAllAssetTask : AssetTask
{
    static readonly int mTaskType = (int)AssetTaskType.LoadAllAsset;
    static readonly int mTaskMask = 7;
    static readonly Stack<LoadAllAssetTask> sPool = new();

    AssetBundleInfo? mBundleInfo;
    AssetRequest? mRequest;
    LoadAllAssetOperate? mOperate;

    public LoadAllAssetTask(AssetBundleInfo bundleInfo, AssetRequest req) => Init(bundleInfo, req);

    /// <summary>A task from the pool (or a new one) set up as the constructor would.</summary>
    internal static LoadAllAssetTask Take(AssetBundleInfo bundleInfo, AssetRequest req)
    {
        if (!sPool.TryPop(out var task)) return new LoadAllAssetTask(bundleInfo, req);
        task.Init(bundleInfo, req);
        return task;
    }

    void Init(AssetBundleInfo bundleInfo, AssetRequest req)
    {
        mBundleInfo = bundleInfo;
        mRequest = req;
    }

    public override bool OnStart()
    {
        if (mBundleInfo is null || mRequest is null || !mBundleInfo.IsLoaded || !mBundleInfo.IsDependencesLoaded) return false;
        mOperate = mBundleInfo.CreateLoadAllAssetOperate();
        return true;
    }

    public override bool OnUpdate() => mOperate?.IsDone ?? true;

    public override void OnEnd()
    {
        mBundleInfo?.OnAllAssetObjLoaded(mOperate?.GetAssetObjs());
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
