using Vorsk.Engine.Audio;
using Vorsk.UI;

namespace VorskClient;

/// <summary>
/// Plays the UI toolkit's button click sounds the framework's way: only while <see cref="AudioManager.IsAudioEnable"/>
/// is on, at the button's volume scale multiplied by <see cref="AudioManager.soundVolume"/>, on the stage.
/// <see cref="AudioManager.Start"/> hands it to the toolkit.
/// </summary>
internal sealed class ButtonClickSoundPlayer : IClickSoundPlayer
{
    public static readonly ButtonClickSoundPlayer Instance = new();

    public void PlayClickSound(AudioClip clip, float volumeScale)
    {
        var audio = AudioManager.Instance;
        if (!audio.IsAudioEnable) return;
        float volume = volumeScale * audio.soundVolume;
        if (volume <= 0f) return;
        StageClickSoundPlayer.Instance.PlayClickSound(clip, volume);
    }
}
