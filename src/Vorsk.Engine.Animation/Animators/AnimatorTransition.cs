namespace Vorsk.Engine.Animation.Animators;

/// <summary>
/// A way from one state to <see cref="Destination"/>: taken when every condition holds and, with
/// <see cref="HasExitTime"/>, once the state's normalised time reached <see cref="ExitTime"/>. The states
/// cross-fade over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public string Destination = string.Empty;
    public bool HasExitTime;
    public float ExitTime = 1f;
    public float Duration = 0.25f;
    /// <summary>Where the destination starts, in its normalised time.</summary>
    public float Offset;
    public List<AnimatorCondition> Conditions = new();
}
