using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>Script functions on UI loaders: what they show (an item URL, a package item, a texture) and the content's size and place.</summary>
[LuaBind(BindList.Custom)]
public static class GLoaderExtension
{
    /// <summary>Shows the item or outside resource at <paramref name="url"/>.</summary>
    public static void SetUrl(this GLoader t, string url) => t.Url = url;

    /// <summary>Shows item <paramref name="assetName"/> of package <paramref name="bundleName"/>; nothing when the toolkit does not know it.</summary>
    public static void SetUrl(this GLoader t, string bundleName, string assetName)
    {
        if (UIPackage.GetItemURL(bundleName, assetName) is { } url) t.Url = url;
    }

    /// <summary>The size the content is drawn at, in whole pixels: <c>local w, h = loader:GetContentSize()</c>.</summary>
    public static void GetContentSize(this GLoader t, out int w, out int h)
    {
        w = (int)t.ContentSize.X;
        h = (int)t.ContentSize.Y;
    }

    /// <summary>The content's natural size, in whole pixels.</summary>
    public static void GetContentSourceSize(this GLoader t, out int w, out int h)
    {
        w = (int)t.ContentSourceSize.X;
        h = (int)t.ContentSourceSize.Y;
    }

    /// <summary>Where the content sits inside the loader.</summary>
    public static void GetContentXY(this GLoader t, out float x, out float y)
    {
        x = t.ContentPosition.X;
        y = t.ContentPosition.Y;
    }

    /// <summary>Shows the texture of image item <paramref name="assetName"/> of package <paramref name="bundleName"/>; nothing when either is not registered.</summary>
    public static void SetSprite(this GLoader t, string bundleName, string assetName)
    {
        if (UIPackage.GetByName(bundleName)?.GetItem(assetName) is not { Type: PackageItemType.Image } item) return;
        if (item.Texture is null) item.Owner.LoadItem(item);
        t.Texture = item.Texture;
    }

    /// <summary>Removes the texture.</summary>
    public static void ClearSprite(this GLoader t) => t.Texture = null;
}
