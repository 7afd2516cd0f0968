using Vorsk.Engine.Audio;

namespace Vorsk.Engine.Timeline;

/// <summary>The content of an audio track's clip: a sound played on the track's audio source while the clip is active.</summary>
public sealed class AudioPlayableClip : PlayableAsset
{
    /// <summary>The sound.</summary>
    public AudioClip? Clip;

    /// <summary>Volume at full weight, 0 to 1.</summary>
    public float Volume = 1;

    /// <summary>Repeat the sound for as long as the clip lasts.</summary>
    public bool Loop;

    public override double NaturalDuration => Clip?.Length ?? 0;

    public override PlayableBehaviour? CreatePlayable(PlayableDirector director) => null;
}
