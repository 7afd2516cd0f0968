using Vorsk.Engine.Rendering;
using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>
/// Script functions on UI images: flips, fill amount, sprites from registered UI packages (at once, or through the
/// asset cache from a sprite descriptor), textures, and an eraser that makes pixels transparent and measures how
/// much is erased.
/// <para>An image keeps at most one asynchronous sprite: a new request, <see cref="SetSprite"/>,
/// <see cref="SetSpriteScale"/> and <see cref="ClearSprite"/> release the pending one through the asset cache, and its
/// callback is not called. The eraser works on the image's engine texture, which must be a readable 2D texture; any
/// other is a script error.</para>
/// </summary>
[LuaBind(BindList.Custom)]
public static class GImageExtension
{
    /// <summary>Flips horizontally when true; no flip otherwise.</summary>
    public static void SetFlipX(this GImage t, bool val) => t.Flip = val ? FlipType.Horizontal : FlipType.None;

    /// <summary>Flips vertically when true; no flip otherwise (a horizontal flip is cleared too).</summary>
    public static void SetFlipY(this GImage t, bool val) => t.Flip = val ? FlipType.Vertical : FlipType.None;

    /// <summary>Flips both ways when true; no flip otherwise.</summary>
    public static void SetFlipXY(this GImage t, bool val) => t.Flip = val ? FlipType.Both : FlipType.None;

    /// <summary>Cancels a pending asynchronous sprite and removes the texture.</summary>
    public static void ClearSprite(this GImage t)
    {
        CancelAsync(t);
        t.Texture = null;
    }

    /// <summary>
    /// Shows item <paramref name="assetName"/> of the registered package <paramref name="bundleName"/> (texture,
    /// nine-slice grid, tiling); with <paramref name="isSource"/> the image takes the item's size. Nothing when either
    /// is not registered.
    /// </summary>
    public static void SetSprite(this GImage t, string bundleName, string assetName, bool isSource = false)
    {
        CancelAsync(t);
        if (FindImageItem(bundleName, assetName) is { } item) t.ApplyItem(item, isSource);
    }

    /// <summary>As <see cref="SetSprite"/>, then the size is the item's size times <paramref name="scale"/>.</summary>
    public static void SetSpriteScale(this GImage t, string bundleName, string assetName, float scale)
    {
        CancelAsync(t);
        if (FindImageItem(bundleName, assetName) is not { } item) return;
        t.ApplyItem(item, false);
        t.SetSize(item.Width * scale, item.Height * scale);
    }

    /// <summary>
    /// Loads sprite <paramref name="assetName"/> of the sprite descriptor registered for <paramref name="spType"/>:
    /// its bundle is loaded through the asset cache (kept <paramref name="cacheTime"/> seconds after release) and
    /// the sprite shown when it arrives; then <paramref name="callback"/> gets the load's success. An unknown type
    /// or sprite does nothing and calls nothing.
    /// </summary>
    [LuaParam("callback", "fun(success: boolean)")]
    public static void SetSpriteAsyncByDesc(this GImage t, string spType, string assetName, bool isSource = false, int cacheTime = 60, Action<bool>? callback = null)
    {
        CancelAsync(t);
        var desc = UIManager.Instance.GetSpriteDesc(spType);
        if (desc is null) return;
        string? bundlePath = desc.GetSpriteBundleInfo(assetName, out var packageName);
        if (bundlePath is null) return;
        t.AsyncPackageName = packageName;
        t.AsyncItemName = assetName;
        t.AsyncUseSourceSize = isSource;
        t.AsyncCallback = callback;
        t.AsyncRequestId = AssetCacheManager.Instance.LoadAllAsset(bundlePath, true, cacheTime, (reqID, success) => OnSpriteLoaded(t, reqID, success));
    }

    static void OnSpriteLoaded(GImage t, int reqID, bool success)
    {
        if (t.AsyncRequestId != reqID) return;
        if (t.IsDisposed)
        {
            CancelAsync(t);
            return;
        }
        if (t.AsyncPackageName is { } package && t.AsyncItemName is { } itemName && FindImageItem(package, itemName) is { } item)
            t.ApplyItem(item, t.AsyncUseSourceSize);
        t.AsyncCallback?.Invoke(success);
    }

    static void CancelAsync(GImage t)
    {
        t.AsyncPackageName = null;
        t.AsyncItemName = null;
        t.AsyncCallback = null;
        t.AsyncUseSourceSize = false;
        if (t.AsyncRequestId == 0) return;
        int id = t.AsyncRequestId;
        t.AsyncRequestId = 0;
        AssetCacheManager.Instance.Unload(id);
    }

    static PackageItem? FindImageItem(string packageName, string itemName) =>
        UIPackage.GetByName(packageName)?.GetItem(itemName) is { Type: PackageItemType.Image } item ? item : null;

    /// <summary>Shows a toolkit texture.</summary>
    public static void SetTexture(this GImage t, NTexture tex) => t.Texture = tex;

    /// <summary>Puts an engine texture into the image's current toolkit texture; a script error when the image has none.</summary>
    public static void SetTexture(this GImage t, Texture tex)
    {
        var current = t.Texture ?? throw new InvalidOperationException($"SetTexture: {t} has no toolkit texture to put the engine texture in");
        current.Reload(tex);
        t.Texture = current;
    }

    /// <summary>Fill amount 0..1.</summary>
    public static void SetFillAmount(this GImage t, float val) => t.FillAmount = val;

    /// <summary>When true the image ignores touches.</summary>
    public static void SetTouchDisabled(this GImage t, bool val) => t.Touchable = !val;

    /// <summary>
    /// An eraser stroke: every pixel within <paramref name="radius"/> of column <paramref name="x"/> and UI row
    /// <paramref name="y"/> (1 is the top row, the texture's height the bottom one) gets alpha
    /// <paramref name="alpha"/>, its colour kept; the texture is uploaded once.
    /// </summary>
    public static void SetPixelAlpha(this GImage t, int x, int y, float alpha, int radius)
    {
        var tex = ReadableTexture(t, nameof(SetPixelAlpha));
        int w = tex.Width, h = tex.Height;
        if (x < 0 || x >= w) return;
        int row = h - y;
        if (row >= h || row < 0) return;
        byte a = ToByte(alpha);
        var pixels = tex.PixelData;
        double r2 = (double)radius * radius;
        for (int i = x - radius; i <= x + radius - 1; i++)
        {
            if (i < 0 || i >= w) continue;
            for (int e = -radius; e <= radius - 1; e++)
            {
                int py = row + e;
                if (py < 0 || py >= h) continue;
                double dx = i - x;
                if (dx * dx + (double)e * e > r2) continue;
                var p = pixels[py * w + i];
                if (p.A == a) continue;
                tex.SetPixel(i, py, new Color32(p.R, p.G, p.B, a));
            }
        }
        tex.Apply();
    }

    /// <summary>Gives every pixel alpha 1 again, colours kept; the texture is uploaded once.</summary>
    public static void ResetPixelAlpha(this GImage t)
    {
        var tex = ReadableTexture(t, nameof(ResetPixelAlpha));
        var pixels = tex.GetPixels32();
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        tex.SetPixels32(pixels);
        tex.Apply();
    }

    /// <summary>The share (0..1) of the texture's pixels whose alpha is exactly <paramref name="alpha"/>.</summary>
    public static float CalcEraserPixel(this GImage t, float alpha)
    {
        var tex = ReadableTexture(t, nameof(CalcEraserPixel));
        byte a = ToByte(alpha);
        int count = 0;
        foreach (var p in tex.PixelData)
            if (p.A == a) count++;
        return (float)count / ((long)tex.Width * tex.Height);
    }

    static byte ToByte(float alpha) => (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);

    static Texture2D ReadableTexture(GImage t, string function) =>
        t.Texture?.NativeTexture is Texture2D { IsReadable: true } tex
            ? tex
            : throw new InvalidCastException($"{function}: the texture of {t} is not a readable 2D texture");
}
