namespace VorskClient;

/// <summary>Unloads a bundle nobody references any more; waits while it is still loading, and does nothing when it was referenced again.</summary>
public sealed class UnLoadBundleTask : AssetTask
{
    static readonly int mTaskType = (int)AssetTaskType.UnloadBundle;
    static readonly int mTaskMask = 144;
    static readonly Stack<UnLoadBundleTask> sPool = new();

    AssetBundleInfo? mBundleInfo;

    public UnLoadBundleTask(AssetBundleInfo bundleInfo) => mBundleInfo = bundleInfo;

    /// <summary>A task from the pool (or a new one) set up as the constructor would.</summary>
    internal static UnLoadBundleTask Take(AssetBundleInfo bundleInfo)
    {
        if (!sPool.TryPop(out var task)) return new UnLoadBundleTask(bundleInfo);
        task.mBundleInfo = bundleInfo;
        return task;
    }

    public override bool OnStart() => true;

    public override bool OnUpdate() => mBundleInfo?.TryUnload() ?? true;

    public override void OnEnd() { }

    public override void OnReset() => mBundleInfo = null;

    internal override void Recycle() => sPool.Push(this);

    public override int TaskType() => mTaskType;

    public override int TaskMask() => mTaskMask;

    public override bool IsCommonTask() => true;
}
