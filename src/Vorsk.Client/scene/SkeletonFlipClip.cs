using Vorsk.Engine.Timeline;

namespace VorskClient;

/// <summary>A clip that carries a <see cref="SkeletonFlipBehaviour"/> for a 2D skeletal runtime's timeline support to read.</summary>
public sealed class SkeletonFlipClip : PlayableAsset
{
    public SkeletonFlipBehaviour template = new();

    public override PlayableBehaviour CreatePlayable(PlayableDirector director) => new SkeletonFlipBehaviour { flipX = template.flipX, flipY = template.flipY };
}
