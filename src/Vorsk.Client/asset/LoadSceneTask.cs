namespace VorskClient;

/// <summary>Loads a scene of a loaded bundle additively; runs only at the head of the list or behind downloads.</summary>
public sealed class LoadSceneTask : AssetTask
{
    static readonly int mTaskType = (int)AssetTaskType.LoadScene;
    static readonly int mTaskMask = 128;
    static readonly Stack<LoadSceneTask> sPool = new();

    AssetBundleInfo? mBundleInfo;
    AssetRequest? mRequest;
    LoadSceneOperate? mOperate;

    public LoadSceneTask(AssetBundleInfo bundleInfo, AssetRequest req) => Init(bundleInfo, req);

    /// <summary>A task from the pool (or a new one) set up as the constructor would.</summary>
    internal static LoadSceneTask Take(AssetBundleInfo bundleInfo, AssetRequest req)
    {
        if (!sPool.TryPop(out var task)) return new LoadSceneTask(bundleInfo, req);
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
        mOperate = mBundleInfo.CreateLoadSceneOperate(mRequest.AssetName);
        return true;
    }

    public override bool OnUpdate() => mOperate?.IsDone ?? true;

    public override void OnEnd()
    {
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
