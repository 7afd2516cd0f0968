namespace VorskClient;

/// <summary>Area-of-interest tracking. Started and stopped with the client; the tracker itself is not built yet.</summary>
public sealed class AoiManager : Singleton<AoiManager>
{
    public void Start() { }

    public void Stop() { }
}
