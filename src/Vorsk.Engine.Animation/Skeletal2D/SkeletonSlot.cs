using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation.Skeletal2D;

/// <summary>A drawing place on a bone: one image (the attachment) of a size, in slot order back to front.</summary>
public sealed class SkeletonSlot
{
    public string Name = string.Empty;
    public string Bone = string.Empty;
    public Texture2D? Attachment;
    public float Width = 1f, Height = 1f;
}
