using Vorsk.Engine.Assets;

namespace VorskClient;

/// <summary>
/// Opens a bundle file: the path and the prefix bytes to skip come from <see cref="AssetPathCache"/>. In raw
/// mode there is no file and the operation is done and successful at once, without a bundle.
/// </summary>
public sealed class LoadBundleOperate : AssetOperate
{
    public static readonly string ID = "__assetbundle";

    readonly bool mResourceMode;
    readonly AssetBundleInfo mAssetBundleInfo;
    AssetBundleCreateRequest? mAssetBundleRequest;

    public LoadBundleOperate(AssetBundleInfo bundleInfo, bool resourceMode)
    {
        mAssetBundleInfo = bundleInfo;
        mResourceMode = resourceMode;
    }

    public override string OperateID => ID;

    public override bool IsDone => mResourceMode || (mAssetBundleRequest?.IsDone ?? false);

    public override bool IsSuccess => mResourceMode || (mAssetBundleRequest is { IsDone: true, AssetBundle: not null });

    public override float Progress => mAssetBundleRequest?.Progress ?? 0f;

    public override void Excute()
    {
        if (mResourceMode) return;
        var paths = AssetPathCache.Instance;
        string name = mAssetBundleInfo.AssetBundleName;
        mAssetBundleRequest = AssetBundle.LoadFromFileAsync(paths.GetBundlePath(name), paths.GetFilePrefixBytesCount(name));
    }

    /// <summary>The loaded bundle; none in raw mode, on failure or before the load ends.</summary>
    public AssetBundle? GetAssetBundle() => mAssetBundleRequest is { IsDone: true } request ? request.AssetBundle : null;

    /// <summary>Unloads the bundle as soon as it arrives (its record was dropped while the file was opening).</summary>
    internal void UnloadWhenDone()
    {
        if (mAssetBundleRequest is not null)
            mAssetBundleRequest.Completed += static op => ((AssetBundleCreateRequest)op).AssetBundle?.Unload(true);
    }
}
