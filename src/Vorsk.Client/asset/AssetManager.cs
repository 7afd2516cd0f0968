namespace VorskClient;

/// <summary>Asset bundle and asset loading. Started, stepped and stopped with the client; loading is not built yet.</summary>
public sealed class AssetManager : Singleton<AssetManager>
{
    public void Start() { }

    public void Update() { }

    /// <summary>Releases every bundle; on a restart (<paramref name="isRestart"/>) persistent bundles stay.</summary>
    public void Stop(bool isRestart) { }
}
