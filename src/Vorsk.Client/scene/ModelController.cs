using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Animation.Skeletal2D;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;
using VorskClient;

/// <summary>
/// Plays a model's animations and shows or hides it. At wake-up a model with an animator gets an override
/// controller on top of the game's default controller (<see cref="GameConfig.DefaultAnimController"/>; the
/// animator's own controller when the game set none), so every model shares one state machine and brings its own
/// clips from <see cref="mAnimDesc"/>, each overridden the first time its state is played. 2D characters play
/// through their skeletal animation instead.
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class ModelController : Behaviour
{
    /// <summary>The model's animator (set on the template).</summary>
    public Animator? mAnimator;

    /// <summary>The skeletal animation of a 2D character (set on the template).</summary>
    public SkeletonAnimation? mSkeletonAnimation;

    /// <summary>The model's own clips by name (set on the template).</summary>
    public AnimDesc? mAnimDesc;

    /// <summary>The renderers shown and hidden by <see cref="SetEnable"/> (set on the template).</summary>
    public Renderer?[] mRenderers = [];

    /// <summary>The override controller made at wake-up.</summary>
    [NonSerialized] public AnimatorOverrideController? mAnimCtrl;

    /// <summary>State ids whose clip is already overridden.</summary>
    [NonSerialized] public Dictionary<int, bool> mAnimInitMap = new();

    /// <summary>Whether the renderers are shown.</summary>
    public bool mEnable = true;

    protected override void Awake()
    {
        if (mAnimator is null || mAnimCtrl is not null) return;
        var baseController = GameConfig.DefaultAnimController as RuntimeAnimatorController ?? mAnimator.Controller;
        mAnimCtrl = new AnimatorOverrideController(baseController) { Name = (baseController?.Name ?? "Controller") + " (Override)" };
        mAnimator.Controller = mAnimCtrl;
    }

    /// <summary>
    /// Plays the state <paramref name="id"/> (the hash of its name <paramref name="name"/>): its clip is taken from the
    /// model's clips the first time, then the animator runs at <paramref name="speed"/> and cross-fades to it over
    /// <paramref name="duration"/> seconds. A 2D character plays the animation <paramref name="name"/> at that speed.
    /// </summary>
    public void PlayAnim(string name, int id, float speed, float duration)
    {
        if (mAnimCtrl is not null && mAnimator is not null)
        {
            if (mAnimDesc is not null && !mAnimInitMap.ContainsKey(id))
            {
                var clip = mAnimDesc.GetAnimClip(name);
                if (clip is not null)
                {
                    mAnimCtrl[name] = clip;
                    mAnimInitMap[id] = true;
                }
            }
            mAnimator.Speed = speed;
            mAnimator.CrossFadeInFixedTime(id, MathF.Max(duration, 0f));
        }
        else if (mSkeletonAnimation is not null)
        {
            mSkeletonAnimation.AnimationName = name;
            mSkeletonAnimation.TimeScale = speed;
        }
    }

    /// <summary>Shows or hides the model's renderers; nothing happens when the model is already in that state.</summary>
    public void SetEnable(bool val)
    {
        if (val == mEnable) return;
        foreach (var r in mRenderers)
            if (r is not null) r.Enabled = val;
        mEnable = val;
    }
}
