namespace VorskClient;

/// <summary>Loads one asset of a loaded bundle whose direct dependencies are loaded, through the record's shared operation for that name. Its type is the bundle-load type: asset loads may overlap bundle loads.</summary>
public sealed class LoadAssetTask : AssetTask
{
    static readonly int mTaskType = (int)AssetTaskType.LoadBundle;
    static readonly int mTaskMask = 135;
    static readonly Stack<LoadAssetTask> sPool = new();

    AssetBundleInfo? mBundleInfo;
    AssetRequest? mRequest;
    LoadAssetOperate? mOperate;

    public LoadAssetTask(AssetBundleInfo bundleInfo, AssetRequest req) => Init(bundleInfo, req);

    /// <summary>A task from the pool (or a new one) set up as the constructor would.</summary>
    internal static LoadAssetTask Take(AssetBundleInfo bundleInfo, AssetRequest req)
    {
        if (!sPool.TryPop(out var task)) return new LoadAssetTask(bundleInfo, req);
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
        mOperate = mBundleInfo.CreateLoadAssetOperate(mRequest.AssetName);
        return true;
    }

    public override bool OnUpdate() => mOperate?.IsDone ?? true;

    public override void OnEnd()
    {
        mBundleInfo?.OnAssetLoaded(mOperate?.GetAssetObj());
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
