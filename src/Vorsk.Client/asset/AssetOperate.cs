namespace VorskClient;

/// <summary>
/// The smallest unit of asset work: one asynchronous engine call (or a short routine of them, or a download)
/// that answers each frame whether it is done, whether it succeeded and how far it got. Operations are made
/// and shared by <see cref="AssetBundleInfo"/> and polled by the asset tasks.
/// </summary>
public abstract class AssetOperate
{
    protected AssetOperate() { }

    public virtual bool IsDone => false;

    public virtual bool IsSuccess => false;

    public virtual string OperateID => string.Empty;

    public virtual float Progress => 0f;

    /// <summary>Starts the work.</summary>
    public abstract void Excute();

    /// <summary>Raw-mode base path of a bundle: its name without the last extension ("ui/main.ab" gives "ui/main").</summary>
    public static string GetRawBase(string bundleName)
    {
        int dot = bundleName.LastIndexOf('.');
        return dot < 0 ? bundleName : bundleName[..dot];
    }
}
