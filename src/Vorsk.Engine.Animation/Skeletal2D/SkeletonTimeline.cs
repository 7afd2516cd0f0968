using Vorsk.Engine.Animation.Clips;

namespace Vorsk.Engine.Animation.Skeletal2D;

/// <summary>The keyed rotation (degrees) and position of one bone in an animation, added to its set-up pose.</summary>
public sealed class SkeletonTimeline
{
    public string Bone = string.Empty;
    public AnimationCurve? Rotation;
    public AnimationCurve? X;
    public AnimationCurve? Y;
}
