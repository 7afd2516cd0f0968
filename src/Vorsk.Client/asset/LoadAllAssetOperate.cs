using Vorsk.Engine.Core;
using System.Collections;
using Vorsk.Engine.Assets;

namespace VorskClient;

/// <summary>
/// Loads every asset of a bundle in a frame routine. In raw mode the routine loads, one by one, the files of
/// the bundle's folder under the built-in resources ("Assets/Resources/" + raw base), ".meta" files skipped.
/// A raw folder that does not exist (or lies outside the resources folder) ends the operation at once without
/// success, so the task waiting on it does not wait forever.
/// </summary>
public sealed class LoadAllAssetOperate : AssetOperate
{
    public static readonly string ID = "__load_all_asset";

    readonly bool mResourceMode;
    readonly AssetBundleInfo mAssetBundleInfo;
    AssetBundleRequest? mAssetRequest;
    bool mIsDone;
    bool mIsSuccess;
    float mProgress;
    EngineObject[]? mAssetObjs;

    public LoadAllAssetOperate(AssetBundleInfo bundleInfo, bool resourceMode)
    {
        mAssetBundleInfo = bundleInfo;
        mResourceMode = resourceMode;
    }

    public override string OperateID => ID;

    public override bool IsDone => mIsDone;

    public override bool IsSuccess => mIsSuccess;

    public override float Progress => mResourceMode ? mProgress : mAssetRequest?.Progress ?? 0f;

    public EngineObject[]? GetAssetObjs() => mAssetObjs;

    public override void Excute()
    {
        var routine = mResourceMode ? LoadResources() : LoadFromBundle();
        if (AppInterface.StartRoutine is { } start) start(routine);
        else if (EngineLoop.Current is { } engine) engine.Routines.Start(routine);
        else Finish(null);
    }

    IEnumerator LoadFromBundle()
    {
        var bundle = mAssetBundleInfo.AssetBundleObj;
        if (bundle is not null)
        {
            mAssetRequest = bundle.LoadAllAssetsAsync();
            yield return mAssetRequest;
            mAssetObjs = mAssetRequest.AllAssets;
        }
        Finish(mAssetObjs);
    }

    IEnumerator LoadResources()
    {
        string resPath = GetRawBase(mAssetBundleInfo.AssetBundleName) + "/";
        var names = ListResourceNames(resPath);
        if (names is null)
        {
            Log.Error(string.Format("LoadAllAssetOperate: no resource folder {0}", resPath));
            Finish(null);
            yield break;
        }
        yield return null;
        var objs = new List<EngineObject>(names.Count);
        for (int i = 0; i < names.Count; i++)
        {
            var request = Resources.LoadAsync(resPath + names[i]);
            yield return request;
            if (request.Asset is not null) objs.Add(request.Asset);
            mProgress = (float)i / names.Count;
        }
        Finish(objs.ToArray());
        mProgress = 1f;
    }

    void Finish(EngineObject[]? objs)
    {
        mAssetObjs = objs;
        mIsDone = true;
        mIsSuccess = objs is { Length: > 0 };
    }

    /// <summary>File names without extension of the plain files of the raw folder, in name order; null when it cannot be listed.</summary>
    static List<string>? ListResourceNames(string resPath)
    {
        string root = Path.GetFullPath(Resources.RootDirectory);
        string dir = Path.GetFullPath(Path.Combine(root, resPath));
        if (!dir.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        string[] files;
        try { files = Directory.GetFiles(dir); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        catch (ArgumentException) { return null; }
        Array.Sort(files, StringComparer.Ordinal);
        var names = new List<string>(files.Length);
        foreach (var file in files)
        {
            if (string.Equals(Path.GetExtension(file), ".meta", StringComparison.OrdinalIgnoreCase)) continue;
            names.Add(Path.GetFileNameWithoutExtension(file));
        }
        return names;
    }
}
