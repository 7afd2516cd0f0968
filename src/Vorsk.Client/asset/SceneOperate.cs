using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>
/// A scene load or unload of a bundle record. The scene name is, in raw mode, "Resources/" + raw base + "/" +
/// asset name; in bundle mode the first scene of the record's bundle (the asset name is not used). When no
/// engine operation can start (no bundle, no scene in it, no engine, no such scene) the operation is done
/// at once and not successful.
/// </summary>
public abstract class SceneOperate<TOperation> : AssetOperate where TOperation : AsyncOperation
{
    protected readonly bool mResourceMode;
    protected readonly string mAssetName;
    protected readonly AssetBundleInfo mAssetBundleInfo;
    protected TOperation? mOperate;
    bool mStarted;

    protected SceneOperate(AssetBundleInfo bundleInfo, string assetName, bool resourceMode)
    {
        mAssetBundleInfo = bundleInfo;
        mAssetName = assetName;
        mResourceMode = resourceMode;
    }

    public override bool IsDone => mStarted && (mOperate?.IsDone ?? true);

    public override float Progress => mOperate?.Progress ?? 0f;

    public override void Excute()
    {
        mStarted = true;
        string? sceneName = GetSceneName();
        if (sceneName is null || EngineLoop.Current is null) return;
        mOperate = StartEngineOperation(sceneName);
    }

    /// <summary>Starts the engine's load or unload of the scene; none when the engine cannot.</summary>
    protected abstract TOperation? StartEngineOperation(string sceneName);

    string? GetSceneName()
    {
        if (mResourceMode) return "Resources/" + GetRawBase(mAssetBundleInfo.AssetBundleName) + "/" + mAssetName;
        var scenes = mAssetBundleInfo.AssetBundleObj?.GetAllScenePaths();
        return scenes is { Length: > 0 } ? scenes[0] : null;
    }
}
