namespace Vorsk.Engine.Animation.Animators;

/// <summary>The enabled animators and legacy players, stepped by the animation system.</summary>
internal static class AnimatorRegistry
{
    public static readonly List<Animator> Animators = new(256);
    public static readonly List<LegacyAnimation> Players = new(64);
}
