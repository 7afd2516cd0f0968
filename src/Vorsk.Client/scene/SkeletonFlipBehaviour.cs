using Vorsk.Engine.Timeline;

namespace VorskClient;

/// <summary>The data of a skeleton flip clip: which axes a 2D skeletal character is mirrored on. It does nothing itself.</summary>
public sealed class SkeletonFlipBehaviour : PlayableBehaviour
{
    public bool flipX;

    public bool flipY;
}
