namespace VorskClient;

/// <summary>Unloads a scene that a scene load of the same bundle loaded; it waits behind that load, and its request frees itself when it ends.</summary>
public sealed class UnloadSceneTask : AssetTask
{
    static readonly int mTaskType = (int)AssetTaskType.UnloadScene;
    static readonly int mTaskMask = 128;
    static readonly Stack<UnloadSceneTask> sPool = new();

    AssetBundleInfo? mBundleInfo;
    AssetRequest? mRequest;
    UnloadSceneOperate? mOperate;

    public UnloadSceneTask(AssetBundleInfo bundleInfo, AssetRequest req) => Init(bundleInfo, req);

    /// <summary>A task from the pool (or a new one) set up as the constructor would.</summary>
    internal static UnloadSceneTask Take(AssetBundleInfo bundleInfo, AssetRequest req)
    {
        if (!sPool.TryPop(out var task)) return new UnloadSceneTask(bundleInfo, req);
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
        if (mBundleInfo is null || mRequest is null) return false;
        mOperate = mBundleInfo.CreateUnloadSceneOperate(mRequest.AssetName);
        return true;
    }

    public override bool OnUpdate() => mOperate?.IsDone ?? true;

    public override void OnEnd()
    {
        mBundleInfo?.OnSceneUnloaded();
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
