/*
 * Checks how ModelController starts clips on an Animator or a skeletal animation, how AnimDesc
 * finds clips, and how the animation functions on Transform drive animators. Hold builds clips
 * that keep position.x constant, so an object's X after a step tells which clip played. A step is
 * fixed at 0.1 s. The default controller is static state in GameConfig, so tests set it before
 * building a model and Dispose clears it.
 */
using Vorsk.Engine.Animation;
using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Animation.Skeletal2D;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Client.Tests.Models;

public sealed class ModelControllerTests : IDisposable
{
    readonly EngineLoop _engine;

    public ModelControllerTests()
    {
        _engine = StandardEngine.CreateHeadless();
        Time.FixedStep = 0.1f;
        AnimationSystem.Install(_engine);
        ModelTypes.Register();
    }

    public void Dispose()
    {
        GameConfig.DefaultAnimController = null;
        _engine.Dispose();
    }

    /// <summary>
    /// The empty path binds the curve to the animator's own object, so x shows up as its
    /// LocalPosition.X.
    /// </summary>
    static AnimationClip Hold(string name, float x)
    {
        var clip = new AnimationClip(name) { WrapMode = ClipWrapMode.Loop };
        clip.AddCurve("", "position.x", AnimationCurve.Constant(x));
        return clip;
    }

    /// <summary>
    /// Idle holds X at 1 and run holds it at 2; a test below reaches run as States[1], so the order
    /// matters.
    /// </summary>
    static AnimatorController DefaultController()
    {
        var controller = new AnimatorController { Name = "Default" };
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("idle", Hold("idle", 1f));
        layer.AddState("run", Hold("run", 2f));
        return controller;
    }

    static (SceneObject Obj, ModelController Model) Model(AnimDesc? desc, params Renderer[] renderers)
    {
        var obj = new SceneObject("Model");
        // The object stays inactive while the fields are filled in, so the controller finds them
        // set when activation wakes it.
        obj.SetActive(false);
        var animator = obj.AddComponent<Animator>();
        var model = obj.AddComponent<ModelController>();
        model.mAnimator = animator;
        model.mAnimDesc = desc;
        model.mRenderers = renderers;
        obj.SetActive(true);
        return (obj, model);
    }

    [Fact]
    public void Wake_up_puts_an_override_of_the_default_controller_on_the_animator()
    {
        GameConfig.DefaultAnimController = DefaultController();
        var (_, model) = Model(null);
        Assert.NotNull(model.mAnimCtrl);
        Assert.Same(model.mAnimCtrl, model.mAnimator!.Controller);
        Assert.Same(GameConfig.DefaultAnimController, model.mAnimCtrl!.Controller);
    }

    [Fact]
    public void A_model_without_clips_plays_the_default_controllers_clip()
    {
        GameConfig.DefaultAnimController = DefaultController();
        var (obj, model) = Model(null);
        // Without a descriptor nothing overrides the state, so X becomes the default run clip's 2.
        model.PlayAnim("run", Animator.StringToHash("run"), 1f, 0f);
        _engine.Steps(1);
        Assert.Equal(2f, obj.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void PlayAnim_overrides_a_state_clip_once_per_id_and_cross_fades()
    {
        GameConfig.DefaultAnimController = DefaultController();
        // This clip shares the state's name but holds 10 instead of 2, which makes the override
        // visible in X.
        var desc = new AnimDesc { mAnimationClipList = [Hold("run", 10f)] };
        var (obj, model) = Model(desc);
        int run = Animator.StringToHash("run");
        model.PlayAnim("run", run, 2f, 0.4f);
        Assert.Equal(2f, model.mAnimator!.Speed);
        Assert.True(model.mAnimator.IsInTransition(0));
        // X is exactly 10 only once the fade from idle is over; a running blend would still mix in
        // idle's 1.
        _engine.Steps(3);
        Assert.Equal(10f, obj.Transform.LocalPosition.X, 4);
        // A second call with the same id does not look the clip up again.
        desc.mAnimationClipList = [Hold("run", 20f)];
        desc.mAnimClipMap = null;
        // With the map cleared, a fresh lookup would find the clip at 20, so X staying at 10 shows
        // that the first override was kept.
        model.PlayAnim("run", run, 1f, 0f);
        _engine.Steps(1);
        Assert.Equal(10f, obj.Transform.LocalPosition.X, 4);
        Assert.Equal(1, model.mAnimCtrl!.OverridesCount);
        Assert.True(model.mAnimInitMap[run]);
    }

    [Fact]
    public void A_missing_clip_is_looked_up_again_next_time()
    {
        GameConfig.DefaultAnimController = DefaultController();
        var desc = new AnimDesc();
        var (obj, model) = Model(desc);
        int run = Animator.StringToHash("run");
        model.PlayAnim("run", run, 1f, 0f);
        // A miss is not recorded, so a clip added to the descriptor later is still picked up.
        Assert.False(model.mAnimInitMap.ContainsKey(run));
        desc.mAnimationClipList = [Hold("run", 7f)];
        desc.mAnimClipMap = null;
        model.PlayAnim("run", run, 1f, 0f);
        _engine.Steps(1);
        Assert.Equal(7f, obj.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_2d_character_plays_through_its_skeletal_animation()
    {
        var obj = new SceneObject("Hero2D");
        var skeleton = obj.AddComponent<SkeletonAnimation>();
        var model = obj.AddComponent<ModelController>();
        // No Animator is set here: the name goes to the skeleton and the speed becomes its
        // TimeScale.
        model.mSkeletonAnimation = skeleton;
        model.PlayAnim("walk", Animator.StringToHash("walk"), 1.5f, 0.2f);
        Assert.Equal("walk", skeleton.AnimationName);
        Assert.Equal(1.5f, skeleton.TimeScale);
    }

    [Fact]
    public void SetEnable_switches_renderers_only_on_a_change()
    {
        var renderer = new SceneObject("Body").AddComponent<MeshRenderer>();
        var (_, model) = Model(null, renderer);
        renderer.Enabled = false; // changed behind the controller's back
        // The controller already counts itself as enabled, so this call leaves the renderer alone.
        // Off and then on are two real changes, and they reach it.
        model.SetEnable(true);
        Assert.False(renderer.Enabled);
        model.SetEnable(false);
        model.SetEnable(true);
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void AnimDesc_finds_clips_by_name_and_a_duplicate_name_fails_the_first_lookup()
    {
        var desc = new AnimDesc { Name = "hero_anims", mAnimationClipList = [Hold("idle", 0), Hold("run", 0), Hold("idle", 1), Hold("wave", 0)] };
        using var log = new LogRecorder();
        // The first lookup builds the map and fails at the second "idle", so even "run" comes back
        // null. The entries made before the duplicate stay: the next lookup finds "run", but
        // "wave", listed after it, is never added.
        Assert.Null(desc.GetAnimClip("run"));
        Assert.Contains(log.Errors, e => e.Contains("'idle' occurs twice"));
        Assert.Equal("run", desc.GetAnimClip("run")!.Name);
        Assert.Null(desc.GetAnimClip("wave"));
        Assert.Null(new AnimDesc().GetAnimClip("idle"));
    }

    [Fact]
    public void Transform_animation_functions_drive_the_objects_animator()
    {
        var obj = new SceneObject("Npc");
        var child = new SceneObject("Pet");
        child.Transform.SetParent(obj.Transform, false);
        var animator = obj.AddComponent<Animator>();
        var childAnimator = child.AddComponent<Animator>();
        var controller = DefaultController();
        // Clamped and cut to 0.3 s, the run clip can end, and three steps of 0.1 s bring it there.
        controller.Layers[0].States[1].Clip!.WrapMode = ClipWrapMode.Clamp;
        controller.Layers[0].States[1].Clip!.Length = 0.3f;
        animator.Controller = controller;
        // With a negative fade the state is current at once, before any step.
        obj.Transform.PlayAnimation(Animator.StringToHash("run"), 1f, -5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.False(obj.Transform.IsAnimationEnd());
        _engine.Steps(3);
        Assert.True(obj.Transform.IsAnimationEnd());
        obj.Transform.SetAnimSpeed(0.5f);
        Assert.Equal(0.5f, animator.Speed);
        // The culling mode reaches animators on children as well as the object's own.
        obj.Transform.SetAlwaysAnimate(false);
        Assert.Equal(AnimatorCullingMode.CullCompletely, childAnimator.CullingMode);
        obj.Transform.SetAlwaysAnimate(true);
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, animator.CullingMode);
        // An object without an animator never reports an end, and the other calls on it do
        // nothing.
        var plain = new SceneObject("Rock").Transform;
        Assert.False(plain.IsAnimationEnd());
        plain.PlayAnimation(1, 1f, 0f);
        plain.SetAnimSpeed(2f);
    }
}
