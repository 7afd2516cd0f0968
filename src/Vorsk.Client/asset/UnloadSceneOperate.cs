using Vorsk.Engine.Scenes;

namespace VorskClient;

/// <summary>Unloads the scene a scene load of the same bundle loaded; done at once, not successful, when it is not loaded.</summary>
public sealed class UnloadSceneOperate : SceneOperate<SceneUnloadOperation>
{
    public UnloadSceneOperate(AssetBundleInfo bundleInfo, string assetName, bool resourceMode)
        : base(bundleInfo, assetName, resourceMode) { }

    public override bool IsSuccess => mOperate is { IsDone: true };

    protected override SceneUnloadOperation? StartEngineOperation(string sceneName) => SceneLoader.UnloadSceneAsync(sceneName);
}
