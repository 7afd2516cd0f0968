using Vorsk.Engine;
using Vorsk.Engine.Scenes;

namespace VorskClient;

/// <summary>
/// Loads a scene additively: in bundle mode the first scene of the record's bundle (whatever name was asked),
/// in raw mode "Resources/" + raw base + "/" + scene name. When no engine load can start (no bundle, no scene
/// in it, no such scene) the operation is done at once and not successful. A scene whose data cannot be read
/// also counts as a failure, although the engine finishes its load.
/// </summary>
public sealed class LoadSceneOperate : AssetOperate
{
    public static readonly string ID = "__load_scene";

    readonly bool mResourceMode;
    readonly string mAssetName;
    readonly AssetBundleInfo mAssetBundleInfo;
    SceneLoadOperation? mOperate;
    bool mStarted;

    public LoadSceneOperate(AssetBundleInfo bundleInfo, string assetName, bool resourceMode)
    {
        mAssetBundleInfo = bundleInfo;
        mAssetName = assetName;
        mResourceMode = resourceMode;
    }

    public override string OperateID => ID;

    public override bool IsDone => mStarted && (mOperate?.IsDone ?? true);

    public override bool IsSuccess => mOperate is { IsDone: true, IsSuccess: true };

    public override float Progress => mOperate?.Progress ?? 0f;

    public override void Excute()
    {
        mStarted = true;
        string? sceneName = GetSceneName(mAssetBundleInfo, mAssetName, mResourceMode);
        if (sceneName is null || Engine.Current is null) return;
        mOperate = SceneLoader.LoadSceneAsync(sceneName);
    }

    /// <summary>The engine name of the scene a request names, or none when the bundle has no scene.</summary>
    internal static string? GetSceneName(AssetBundleInfo bundleInfo, string assetName, bool resourceMode)
    {
        if (resourceMode) return "Resources/" + GetRawBase(bundleInfo.AssetBundleName) + "/" + assetName;
        var scenes = bundleInfo.AssetBundleObj?.GetAllScenePaths();
        return scenes is { Length: > 0 } ? scenes[0] : null;
    }
}
