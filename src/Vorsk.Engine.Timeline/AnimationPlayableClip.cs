using Vorsk.Engine.Animation.Clips;

namespace Vorsk.Engine.Timeline;

/// <summary>The content of an animation track's clip: an animation clip sampled at the clip's local time.</summary>
public sealed class AnimationPlayableClip : PlayableAsset
{
    /// <summary>The animation; a clip without one animates nothing (a replaced actor may lack it).</summary>
    public AnimationClip? Clip;

    public override double NaturalDuration => Clip?.Length ?? 0;

    public override PlayableBehaviour? CreatePlayable(PlayableDirector director) => null;
}
