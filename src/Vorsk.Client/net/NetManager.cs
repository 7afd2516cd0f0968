namespace VorskClient;

/// <summary>The game-server connection. Started and stopped with the client; the connection itself is not built yet.</summary>
public sealed class NetManager : Singleton<NetManager>
{
    public void Start() { }

    public void Stop() { }
}
