namespace Vorsk.Engine.Animation.Animators;

/// <summary>A named value of a controller that transition conditions test.</summary>
public sealed class AnimatorParameter
{
    public string Name = string.Empty;
    public AnimatorParameterType Type;
    /// <summary>Starting value (bool and trigger: non-zero is true).</summary>
    public float DefaultValue;
}
