namespace Vorsk.Engine.Animation.Animators;

/// <summary>One test of a parameter; a transition needs all of its conditions.</summary>
public sealed class AnimatorCondition
{
    public string Parameter = string.Empty;
    public AnimatorConditionMode Mode;
    public float Threshold;
}
