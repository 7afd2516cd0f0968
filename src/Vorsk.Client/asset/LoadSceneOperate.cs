using Vorsk.Engine.Scenes;

namespace VorskClient;

/// <summary>
/// Loads a scene additively (see <see cref="SceneOperate{TOperation}"/> for the scene name). A scene whose
/// data cannot be read also counts as a failure, although the engine finishes its load.
/// </summary>
public sealed class LoadSceneOperate : SceneOperate<SceneLoadOperation>
{
    public static readonly string ID = "__load_scene";

    public LoadSceneOperate(AssetBundleInfo bundleInfo, string assetName, bool resourceMode)
        : base(bundleInfo, assetName, resourceMode) { }

    public override string OperateID => ID;

    public override bool IsSuccess => mOperate is { IsDone: true, IsSuccess: true };

    protected override SceneLoadOperation? StartEngineOperation(string sceneName) => SceneLoader.LoadSceneAsync(sceneName);
}
