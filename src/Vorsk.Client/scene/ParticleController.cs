using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Animation.Particles;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;

/// <summary>Stops, plays, pauses and replays an effect: its particle systems, the animators in it and its renderers.</summary>
[LuaBind(BindList.Custom)]
public sealed class ParticleController : Behaviour
{
    /// <summary>The animators of the effect (set on the template).</summary>
    public Animator?[] mAnimators = [];

    /// <summary>The particle systems of the effect (set on the template).</summary>
    public ParticleSystem?[] mParticleSystems = [];

    /// <summary>The renderers shown and hidden by <see cref="SetEnable"/> (set on the template).</summary>
    public Renderer?[] mRenderers = [];

    /// <summary>Whether the renderers are shown.</summary>
    public bool mEnable = true;

    /// <summary>Shows or hides the effect's renderers; nothing happens when it is already in that state.</summary>
    public void SetEnable(bool val)
    {
        if (val == mEnable) return;
        foreach (var r in mRenderers)
            if (r is not null) r.Enabled = val;
        mEnable = val;
    }

    /// <summary>Hides the effect, stops its particle systems and lets its animators be culled while unseen.</summary>
    public void StopParitcle()
    {
        SetEnable(false);
        foreach (var ps in mParticleSystems)
            if (ps is not null && (ps.IsPlaying || ps.IsEmitting)) ps.Stop();
        foreach (var a in mAnimators)
            if (a is not null) a.CullingMode = AnimatorCullingMode.CullCompletely;
    }

    /// <summary>Shows the effect, plays its particle systems and runs its animators at speed 1 even when unseen.</summary>
    public void PlayParitcle()
    {
        SetEnable(true);
        foreach (var ps in mParticleSystems)
            if (ps is not null && (!ps.IsPlaying || !ps.IsEmitting)) ps.Play();
        foreach (var a in mAnimators)
        {
            if (a is null) continue;
            a.Speed = 1f;
            a.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        }
    }

    /// <summary>Freezes the effect where it is; it stays visible.</summary>
    public void PauseParitcle()
    {
        SetEnable(true);
        foreach (var ps in mParticleSystems)
            if (ps is not null && (ps.IsPlaying || ps.IsEmitting)) ps.Pause();
        foreach (var a in mAnimators)
            if (a is not null) a.Speed = 0f;
    }

    /// <summary>Starts the effect again from its beginning.</summary>
    public void ReplayParitcle()
    {
        SetEnable(true);
        foreach (var ps in mParticleSystems)
        {
            if (ps is null) continue;
            ps.Simulate(0f, withChildren: false, restart: true);
            if (!ps.IsPlaying || !ps.IsEmitting) ps.Play(false);
        }
        foreach (var a in mAnimators)
        {
            if (a is null) continue;
            var state = a.GetCurrentAnimatorStateInfo(0);
            if (a.HasState(0, state.ShortNameHash)) a.Play(state.ShortNameHash, 0, 0f);
            a.Speed = 1f;
            a.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        }
    }
}
