/*
 * Puts a particle system, its renderer and an animator under one ParticleController, then takes it
 * through pause, stop, play and replay, checking all three after each call.
 */
using Vorsk.Engine.Animation;
using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Animation.Particles;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;

namespace Vorsk.Client.Tests.Models;

public class ParticleControllerTests
{
    [Fact]
    public void Stop_play_pause_and_replay_drive_systems_animators_and_renderers()
    {
        using var engine = StandardEngine.CreateHeadless();
        Time.FixedStep = 0.1f;
        AnimationSystem.Install(engine);
        var obj = new SceneObject("LevelUp");
        var ps = obj.AddComponent<ParticleSystem>();
        // The fixed seed and step make the particle count repeatable, which the last assertion
        // relies on.
        ps.Seed = 3;
        ps.RateOverTime = 40f;
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        var animator = obj.AddComponent<Animator>();
        var clip = new AnimationClip("spin") { WrapMode = ClipWrapMode.Loop };
        clip.AddCurve("", "scale.x", AnimationCurve.Linear(0, 1, 1, 2));
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState("spin", clip);
        animator.Controller = controller;
        var fx = obj.AddComponent<ParticleController>();
        fx.mAnimators = [animator];
        fx.mParticleSystems = [ps];
        fx.mRenderers = [renderer];

        engine.Steps(5);
        var first = ps.ParticleCount;
        // Pausing holds the animator by setting its speed to 0 and leaves the renderer visible.
        fx.PauseParitcle();
        Assert.True(ps.IsPaused);
        Assert.Equal(0f, animator.Speed);
        Assert.True(renderer.Enabled);
        engine.Steps(2);
        Assert.Equal(first, ps.ParticleCount);

        fx.StopParitcle();
        Assert.False(renderer.Enabled);
        Assert.False(ps.IsEmitting);
        Assert.Equal(AnimatorCullingMode.CullCompletely, animator.CullingMode);

        fx.PlayParitcle();
        Assert.True(renderer.Enabled);
        Assert.True(ps.IsPlaying && ps.IsEmitting);
        // Play has to undo both the speed of 0 left by the pause and the culling mode left by the
        // stop.
        Assert.Equal((1f, AnimatorCullingMode.AlwaysAnimate), (animator.Speed, animator.CullingMode));

        // These steps move the effect off its start, so the zeros after the replay prove a reset.
        engine.Steps(3);
        fx.ReplayParitcle();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        engine.Steps(5);
        // Five steps after the replay give the same count as the first five, so emission starts
        // over identically.
        Assert.Equal(first, ps.ParticleCount);
    }
}
