using Vorsk.Engine.Audio;

namespace Vorsk.UI;

/// <summary>Plays the click sound of a button (see <see cref="GButton.ClickSoundPlayer"/>).</summary>
public interface IClickSoundPlayer
{
    /// <summary>Plays <paramref name="clip"/> at the button's <paramref name="volumeScale"/> (0..1).</summary>
    void PlayClickSound(AudioClip clip, float volumeScale);
}
