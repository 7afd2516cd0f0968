namespace VorskClient;

/// <summary>Pooled 2D and 3D sounds. Started, stepped and stopped with the client; the sound pool is not built yet.</summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public void Start() { }

    public void Update() { }

    public void Stop() { }
}
