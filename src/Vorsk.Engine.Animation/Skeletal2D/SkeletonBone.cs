namespace Vorsk.Engine.Animation.Skeletal2D;

/// <summary>A bone of a 2D skeleton in its parent's space: position, rotation in degrees, scale.</summary>
public sealed class SkeletonBone
{
    public string Name = string.Empty;
    /// <summary>The parent bone's name; empty for the root.</summary>
    public string Parent = string.Empty;
    public float X, Y, Rotation;
    public float ScaleX = 1f, ScaleY = 1f;
}
