using Vorsk.Engine.Assets;

namespace Vorsk.Engine.Animation.Skeletal2D;

/// <summary>A 2D skeleton as a data asset: bones (parents first), slots with image attachments, and animations.</summary>
public sealed class SkeletonData : DataAsset
{
    public List<SkeletonBone> Bones { get; set; } = new();
    public List<SkeletonSlot> Slots { get; set; } = new();
    public List<SkeletonAnimationData> Animations { get; set; } = new();

    public SkeletonAnimationData? FindAnimation(string name)
    {
        foreach (var a in Animations)
            if (a.Name == name) return a;
        return null;
    }
}
