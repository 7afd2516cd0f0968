using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Core;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>Script helpers on transforms that take plain numbers; these control the object's animator.</summary>
[LuaBind(BindList.Custom)]
public static partial class TransformExtensions
{
    /// <summary>Sets the animator's speed, then cross-fades to the state whose name hash is <paramref name="id"/> over max(<paramref name="duration"/>, 0) seconds. Nothing without an animator.</summary>
    public static void PlayAnimation(this Transform t, int id, float speed, float duration)
    {
        var animator = t.SceneObject.GetComponent<Animator>();
        if (animator is null) return;
        animator.Speed = speed;
        animator.CrossFadeInFixedTime(id, MathF.Max(duration, 0f));
    }

    /// <summary>True when the animator's current state on layer 0 has a normalised time of at least 1; false without an animator.</summary>
    public static bool IsAnimationEnd(this Transform t)
    {
        var animator = t.SceneObject.GetComponent<Animator>();
        return animator is not null && animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f;
    }

    /// <summary>Every animator of the object and its descendants animates even when unseen (true) or is culled completely while unseen (false).</summary>
    public static void SetAlwaysAnimate(this Transform t, bool val)
    {
        var animators = new List<Animator>();
        t.SceneObject.GetComponentsInChildren(animators, includeInactive: true);
        foreach (var a in animators) a.CullingMode = val ? AnimatorCullingMode.AlwaysAnimate : AnimatorCullingMode.CullCompletely;
    }

    /// <summary>The animator's speed, when there is an animator.</summary>
    public static void SetAnimSpeed(this Transform t, float val)
    {
        var animator = t.SceneObject.GetComponent<Animator>();
        if (animator is not null) animator.Speed = val;
    }
}
