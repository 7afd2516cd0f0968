namespace Vorsk.Engine.Animation.Skeletal2D;

/// <summary>A named animation of a 2D skeleton: timelines of its bones over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletonAnimationData
{
    public string Name = string.Empty;
    public float Duration = 1f;
    public List<SkeletonTimeline> Timelines = new();
}
