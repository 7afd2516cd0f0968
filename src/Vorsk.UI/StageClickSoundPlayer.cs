using Vorsk.Engine.Audio;

namespace Vorsk.UI;

/// <summary>The toolkit's own click sound player: plays the sound on the stage at the button's volume scale.</summary>
public sealed class StageClickSoundPlayer : IClickSoundPlayer
{
    /// <summary>The one player.</summary>
    public static StageClickSoundPlayer Instance { get; } = new();

    StageClickSoundPlayer() { }

    /// <summary>Plays the clip on the installed stage; nothing without one.</summary>
    public void PlayClickSound(AudioClip clip, float volumeScale) => Stage.Current?.PlayOneShotSound(clip, volumeScale);
}
