namespace Vorsk.Engine.Animation.Animators;

/// <summary>Where a layer's state is: its name hash, its normalised time (1 = one pass, growing on), length and speed.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash;
}
