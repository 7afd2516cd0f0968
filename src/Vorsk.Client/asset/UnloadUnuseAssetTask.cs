using Vorsk.Engine.Core;
using Vorsk.Engine.Assets;

namespace VorskClient;

/// <summary>Makes the engine release every asset nothing references; runs only at the head of the list or behind downloads.</summary>
public sealed class UnloadUnuseAssetTask : AssetTask
{
    static readonly int mTaskType = (int)AssetTaskType.UnloadUnuseAsset;
    static readonly int mTaskMask = 128;

    AsyncOperation? mOperate;

    public override bool OnStart()
    {
        mOperate = Resources.UnloadUnusedAssets();
        return true;
    }

    public override bool OnUpdate() => mOperate?.IsDone ?? true;

    public override void OnEnd() { }

    public override void OnReset() => mOperate = null;

    public override int TaskType() => mTaskType;

    public override int TaskMask() => mTaskMask;

    public override bool IsCommonTask() => true;
}
