using Vorsk.Engine.Core;
using Vorsk.Engine.Assets;

namespace VorskClient;

/// <summary>
/// Loads one named asset: from the record's bundle, or in raw mode the built-in resource at the bundle's raw
/// base + "/" + asset name. A record without a bundle makes the load done at once and not successful.
/// </summary>
public sealed class LoadAssetOperate : AssetOperate
{
    readonly bool mResourceMode;
    readonly string mAssetName;
    readonly AssetBundleInfo mAssetBundleInfo;
    AssetBundleRequest? mBundleRequest;
    ResourceRequest? mResRequest;

    public LoadAssetOperate(AssetBundleInfo bundleInfo, string assetName, bool resourceMode)
    {
        mAssetBundleInfo = bundleInfo;
        mAssetName = assetName;
        mResourceMode = resourceMode;
    }

    public override string OperateID => mAssetName;

    public override bool IsDone => mResourceMode
        ? mResRequest?.IsDone ?? false
        : mAssetBundleInfo.AssetBundleObj is null || (mBundleRequest?.IsDone ?? false);

    public override bool IsSuccess => GetAssetObj() is not null;

    public override float Progress => mResourceMode ? mResRequest?.Progress ?? 0f : mBundleRequest?.Progress ?? 0f;

    public override void Excute()
    {
        if (mResourceMode)
        {
            mResRequest = Resources.LoadAsync(GetRawBase(mAssetBundleInfo.AssetBundleName) + "/" + mAssetName);
            return;
        }
        var bundle = mAssetBundleInfo.AssetBundleObj;
        if (bundle is not null) mBundleRequest = bundle.LoadAssetAsync(mAssetName);
    }

    /// <summary>The loaded object, or none.</summary>
    public EngineObject? GetAssetObj()
    {
        if (mResourceMode) return mResRequest is { IsDone: true } res ? res.Asset : null;
        return mBundleRequest is { IsDone: true } req ? req.Asset : null;
    }
}
