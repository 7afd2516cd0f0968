namespace VorskClient;

public sealed partial class AudioManager
{
    void UpdateMusic() { }

    void StopMusicNow() { }
}
