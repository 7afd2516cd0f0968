namespace VorskClient;

/// <summary>The UI root and packages. Started and stopped with the client; the UI layer is not built yet.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    public void Start() { }

    public void Stop() { }
}
