namespace Vorsk.Engine.Timeline;

/// <summary>The content of an activation track's clip: the bound object is active while the clip is.</summary>
public sealed class ActivationClip : PlayableAsset
{
    public override PlayableBehaviour? CreatePlayable(PlayableDirector director) => null;
}
