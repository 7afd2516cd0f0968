namespace VorskClient;

/// <summary>Reference-counted asset cache. Started, stepped and stopped with the client; caching is not built yet: loads never complete.</summary>
public sealed class AssetCacheManager : Singleton<AssetCacheManager>
{
    public void Start() { }

    public void Update() { }

    public void Stop() => ClearAllCache();

    public void ClearAllCache() { }

    /// <summary>Starts a load and returns its cache request ID; <paramref name="callback"/> receives (ID, success) when it ends.</summary>
    public int LoadAsset(string bundleName, string assetName, float cacheTime, Action<int, bool>? callback) => 0;

    /// <summary>Releases one cache request.</summary>
    public void Unload(int reqID) { }
}
