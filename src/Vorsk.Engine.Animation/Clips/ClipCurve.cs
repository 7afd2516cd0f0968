namespace Vorsk.Engine.Animation.Clips;

/// <summary>
/// One animated property: the object at <see cref="Path"/> below the animated root ("" for the root itself,
/// "Hips/Spine" for a descendant) and its <see cref="Property"/>, one of
/// "position.x|y|z", "rotation.x|y|z|w" (local rotation quaternion), "scale.x|y|z", or
/// "material.NAME" (a float of the renderer's material) and "material.NAME.r|g|b|a" or ".x|y|z|w" (a colour or
/// vector component).
/// </summary>
public sealed class ClipCurve
{
    public string Path = string.Empty;
    public string Property = string.Empty;
    public AnimationCurve Curve = new();

    public ClipCurve() { }

    public ClipCurve(string path, string property, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }
}
