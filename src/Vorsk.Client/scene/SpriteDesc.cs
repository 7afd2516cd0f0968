using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;

/// <summary>
/// A sprite descriptor asset: which bundle holds the sprites of one sprite type, and which UI package inside it.
/// The name map is built on the first lookup; a sprite name listed twice fails every lookup (logged once).
/// A global class, as the framework names it.
/// </summary>
public sealed class SpriteDesc : DataAsset
{
    /// <summary>One bundle of sprites: its bundle path, the UI package inside it and the sprite names it holds.</summary>
    public sealed class SpriteInfo
    {
        public string bundlePath = string.Empty;
        public string bundleName = string.Empty;
        public List<string> spriteList = new();
    }

    public string mSpriteType = string.Empty;

    public List<SpriteInfo?> mSpriteInfoList = new();

    Dictionary<string, SpriteInfo>? mSpriteMap;
    bool mMapFailed;

    public string GetSpriteType() => mSpriteType;

    /// <summary>The bundle path of the entry listing <paramref name="spName"/>, with its package name; null (and null) when none lists it.</summary>
    public string? GetSpriteBundleInfo(string spName, out string? bundleName)
    {
        bundleName = null;
        if (!BuildMap() || !mSpriteMap!.TryGetValue(spName, out var info)) return null;
        bundleName = info.bundleName;
        return info.bundlePath;
    }

    bool BuildMap()
    {
        if (mSpriteMap is not null) return true;
        if (mMapFailed) return false;
        var map = new Dictionary<string, SpriteInfo>(StringComparer.Ordinal);
        foreach (var info in mSpriteInfoList)
        {
            if (info is null) continue;
            foreach (var name in info.spriteList)
            {
                if (!map.TryAdd(name, info))
                {
                    mMapFailed = true;
                    Log.Error($"SpriteDesc '{Name}': sprite '{name}' is listed twice.");
                    return false;
                }
            }
        }
        mSpriteMap = map;
        return true;
    }
}
