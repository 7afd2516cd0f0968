using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Assets;

namespace Vorsk.Engine.Animation.Animators;

/// <summary>What an <see cref="Animator"/> plays: a controller, or an override of one that swaps its clips.</summary>
public abstract class RuntimeAnimatorController : DataAsset
{
    int _version;

    /// <summary>The state machines in the end, after following overrides; null when there is none.</summary>
    public abstract AnimatorController? StateMachine { get; }

    /// <summary>The clip to play for a state whose controller clip is <paramref name="original"/>.</summary>
    public abstract AnimationClip? ResolveClip(AnimationClip? original);

    /// <summary>Changes whenever the resolved clips may have changed; animators compare it every frame.</summary>
    public virtual int Version => _version;

    protected void Touch() => _version++;
}
