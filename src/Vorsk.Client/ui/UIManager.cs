namespace VorskClient;

/// <summary>The UI root and packages. Started and stopped with the client; the UI layer is not built yet.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    public void Start() { }

    public void Stop() { }

    /// <summary>Registers the UI package held by a loaded bundle, keyed by the bundle name.</summary>
    public void AddUIPackage(string bundleName) { }

    /// <summary>Removes the UI package of a bundle that is being released.</summary>
    public void RemoveUIPackage(string bundleName) { }
}
