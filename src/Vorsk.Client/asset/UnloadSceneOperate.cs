using Vorsk.Engine;
using Vorsk.Engine.Scenes;

namespace VorskClient;

/// <summary>Unloads the scene a scene load of the same bundle loaded; done at once, not successful, when it is not loaded.</summary>
public sealed class UnloadSceneOperate : AssetOperate
{
    readonly bool mResourceMode;
    readonly string mAssetName;
    readonly AssetBundleInfo mAssetBundleInfo;
    SceneUnloadOperation? mOperate;
    bool mStarted;

    public UnloadSceneOperate(AssetBundleInfo bundleInfo, string assetName, bool resourceMode)
    {
        mAssetBundleInfo = bundleInfo;
        mAssetName = assetName;
        mResourceMode = resourceMode;
    }

    public override bool IsDone => mStarted && (mOperate?.IsDone ?? true);

    public override bool IsSuccess => mOperate is { IsDone: true };

    public override float Progress => mOperate?.Progress ?? 0f;

    public override void Excute()
    {
        mStarted = true;
        string? sceneName = LoadSceneOperate.GetSceneName(mAssetBundleInfo, mAssetName, mResourceMode);
        if (sceneName is null || Engine.Current is null) return;
        mOperate = SceneLoader.UnloadSceneAsync(sceneName);
    }
}
