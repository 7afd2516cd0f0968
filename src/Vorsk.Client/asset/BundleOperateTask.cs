using System.Diagnostics.CodeAnalysis;

namespace VorskClient;

/// <summary>
/// The shape shared by the tasks that work on one bundle record through one operation and may carry a
/// request: done when the operation is done (at once without one); at the end the record is handed the
/// result, then the request is finished with the operation's success; reset drops record, request and
/// operation. Each kind keeps its own pool of ended tasks (the pool is per closed generic type).
/// </summary>
public abstract class BundleOperateTask<TTask, TOperate> : AssetTask
    where TTask : BundleOperateTask<TTask, TOperate>
    where TOperate : AssetOperate
{
    static readonly Stack<TTask> sPool = new();

    protected AssetBundleInfo? mBundleInfo;
    protected AssetRequest? mRequest;
    protected TOperate? mOperate;

    protected BundleOperateTask(AssetBundleInfo bundleInfo, AssetRequest? req) => Init(bundleInfo, req);

    /// <summary>An ended task of this kind set up as the constructor would, or none when the pool is empty.</summary>
    protected static TTask? TakePooled(AssetBundleInfo bundleInfo, AssetRequest? req)
    {
        if (!sPool.TryPop(out var task)) return null;
        task.Init(bundleInfo, req);
        return task;
    }

    void Init(AssetBundleInfo bundleInfo, AssetRequest? req)
    {
        mBundleInfo = bundleInfo;
        mRequest = req;
    }

    /// <summary>True when the task carries a request and its record and the record's direct dependencies are loaded.</summary>
    [MemberNotNullWhen(true, nameof(mBundleInfo), nameof(mRequest))]
    protected bool IsBundleReady =>
        mBundleInfo is not null && mRequest is not null && mBundleInfo.IsLoaded && mBundleInfo.IsDependencesLoaded;

    public override bool OnUpdate() => mOperate?.IsDone ?? true;

    public override void OnEnd()
    {
        bool success = mOperate?.IsSuccess ?? SucceedsWithoutOperate;
        OnOperateEnd(success);
        mRequest?.OnTaskFinish(success);
    }

    /// <summary>Hands the record what the operation produced; runs before the request is finished.</summary>
    protected virtual void OnOperateEnd(bool success) { }

    /// <summary>The success of a task that ends without an operation.</summary>
    protected virtual bool SucceedsWithoutOperate => false;

    public override void OnReset()
    {
        mBundleInfo = null;
        mRequest = null;
        mOperate = null;
    }

    internal override void Recycle() => sPool.Push((TTask)this);
}
