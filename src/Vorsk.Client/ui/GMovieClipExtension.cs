using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>Script functions on UI movie clips.</summary>
[LuaBind(BindList.Custom)]
public static class GMovieClipExtension
{
    /// <summary>Calls <paramref name="ev"/> when the clip ends, replacing the callback registered before.</summary>
    [LuaParam("ev", "fun()")]
    public static void AddPlayEndCallback(this GMovieClip t, EventCallback0 ev) => UIEventSlots.Replace(t.OnPlayEnd, ev);

    /// <summary>Rebuilds the clip from movie-clip item <paramref name="assetName"/> of package <paramref name="bundleName"/>; nothing when either is not registered.</summary>
    public static void SetMovieChip(this GMovieClip t, string bundleName, string assetName)
    {
        if (UIPackage.GetByName(bundleName)?.GetItem(assetName) is not { Type: PackageItemType.MovieClip } item) return;
        t.PackageItem = item;
        t.ConstructFromResource();
    }
}
