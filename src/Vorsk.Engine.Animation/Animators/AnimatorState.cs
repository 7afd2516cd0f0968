using Vorsk.Engine.Animation.Clips;

namespace Vorsk.Engine.Animation.Animators;

/// <summary>A state of a layer: a clip played at a speed, with the transitions that leave it.</summary>
public sealed class AnimatorState
{
    string _name = string.Empty;

    public string Name
    {
        get => _name;
        set { _name = value ?? string.Empty; NameHash = Animator.StringToHash(_name); }
    }

    /// <summary>The hash scripts address the state by (<see cref="Animator.StringToHash"/> of the name).</summary>
    [NonSerialized] public int NameHash;

    public AnimationClip? Clip;

    public float Speed = 1f;

    public List<AnimatorTransition> Transitions = new();
}
