namespace VorskClient;

/// <summary>Voice chat. Started and stepped with the client; the voice chat layer is not built yet.</summary>
public sealed class VoiceManager : Singleton<VoiceManager>
{
    public void Start() { }

    public void Update() { }

    public void Stop() { }
}
