namespace Vorsk.Engine.Animation.Animators;

/// <summary>
/// A state machine of a controller. Layers are evaluated in order; each one above the first replaces the pose
/// of the transforms its clips animate, mixed in by its weight.
/// </summary>
public sealed class AnimatorLayer
{
    public string Name = "Base Layer";
    public float DefaultWeight = 1f;
    /// <summary>The state the layer starts in; the first state when empty.</summary>
    public string DefaultState = string.Empty;
    public List<AnimatorState> States = new();
    /// <summary>Transitions checked from whatever state the layer is in.</summary>
    public List<AnimatorTransition> AnyStateTransitions = new();

    public AnimatorState AddState(string name, Clips.AnimationClip? clip)
    {
        var state = new AnimatorState { Name = name, Clip = clip };
        States.Add(state);
        return state;
    }
}
