namespace Vorsk.Engine.Animation.Animators;

/// <summary>
/// Layout of a pose buffer: ten floats per bound transform (position xyz, rotation xyzw, scale xyz), and how
/// a curve's property name maps onto them.
/// </summary>
internal static class PoseChannel
{
    public const int Stride = 10;
    public const int Position = 0;
    public const int Rotation = 3;
    public const int Scale = 7;

    /// <summary>The channel of a transform property ("position.x" … "scale.z"), or -1.</summary>
    public static int Parse(string property) => property switch
    {
        "position.x" or "localPosition.x" => 0,
        "position.y" or "localPosition.y" => 1,
        "position.z" or "localPosition.z" => 2,
        "rotation.x" or "localRotation.x" => 3,
        "rotation.y" or "localRotation.y" => 4,
        "rotation.z" or "localRotation.z" => 5,
        "rotation.w" or "localRotation.w" => 6,
        "scale.x" or "localScale.x" => 7,
        "scale.y" or "localScale.y" => 8,
        "scale.z" or "localScale.z" => 9,
        _ => -1,
    };

    /// <summary>"material.NAME" → (NAME, -1); "material.NAME.r" → (NAME, 0) … ".a"/".w" → 3. False when not a material property.</summary>
    public static bool TryParseMaterial(string property, out string name, out int component)
    {
        name = string.Empty;
        component = -1;
        if (!property.StartsWith("material.", StringComparison.Ordinal) || property.Length <= 9) return false;
        var rest = property.AsSpan(9);
        if (rest.Length > 2 && rest[^2] == '.')
        {
            component = rest[^1] switch { 'r' or 'x' => 0, 'g' or 'y' => 1, 'b' or 'z' => 2, 'a' or 'w' => 3, _ => -1 };
            if (component >= 0) rest = rest[..^2];
        }
        name = rest.ToString();
        return name.Length > 0;
    }
}
