/*
 * Checks animator playback by stepping an engine in 0.1 s frames and comparing the resulting
 * transforms, material values and state info with values worked out by hand. Rig builds the plain
 * case of one object with one controller, while tests that need a child, a mesh or a camera
 * assemble their own scene after creating the engine. Parameters, fades, weights and speed are set
 * between steps, and their effect is read after the next step. The engine sits in a using block
 * because the current loop and the clock are process-wide and must be released before the next
 * test.
 */
using System.Numerics;
using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation.Tests.Animators;

public class AnimatorTests
{
    /// <summary>
    /// The engine is created before the scene object, so the object belongs to this engine's scene.
    /// The caller owns the returned engine and must dispose it.
    /// </summary>
    static (EngineLoop Engine, SceneObject Obj, Animator Animator) Rig(RuntimeAnimatorController controller)
    {
        var engine = TestRig.Engine();
        var obj = new SceneObject("Hero");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return (engine, obj, animator);
    }

    [Fact]
    public void Default_state_plays_at_the_animation_stage()
    {
        // The clip moves x from 0 to 10 in 1 s, so 0.3 s of playback gives 10 × 0.3 = 3. Nothing
        // calls Play: the first state starts by itself.
        var (engine, obj, _) = Rig(TestRig.Controller(TestRig.MoveX("Idle", 0f, 10f, 1f)));
        using (engine)
        {
            engine.Steps(3); // three fixed 0.1 s frames
            Assert.Equal(3f, obj.Transform.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void Cross_fade_weight_grows_linearly_over_its_fixed_duration()
    {
        // Idle holds x = 0, Run holds x = 10: the blended x is 10 × fade weight.
        var idle = new AnimationClip("Idle") { WrapMode = ClipWrapMode.Loop };
        idle.AddCurve("", "position.x", AnimationCurve.Constant(0f));
        var run = new AnimationClip("Run") { WrapMode = ClipWrapMode.Loop };
        run.AddCurve("", "position.x", AnimationCurve.Constant(10f));
        var (engine, obj, animator) = Rig(TestRig.Controller(idle, run));
        using (engine)
        {
            engine.Steps(1);
            // The fade lasts 0.5 s, which is five frames, so each frame adds 0.2 to the weight.
            // The transition is reported at once, before any step has run.
            animator.CrossFadeInFixedTime(Animator.StringToHash("Run"), 0.5f);
            Assert.True(animator.IsInTransition(0));
            // Four of the five frames are listed. The fifth completes the fade and is checked
            // separately below, because by then the transition is over and Run is the current
            // state.
            float[] expected = [2f, 4f, 6f, 8f];
            foreach (float x in expected)
            {
                engine.Step();
                Assert.Equal(x, obj.Transform.LocalPosition.X, 3);
                Assert.Equal(x / 10f, animator.GetTransitionProgress(0), 3);
            }
            engine.Step();
            Assert.False(animator.IsInTransition(0));
            Assert.Equal(10f, obj.Transform.LocalPosition.X, 3);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        }
    }

    [Fact]
    public void States_change_by_hash_and_an_unknown_hash_changes_nothing()
    {
        // The two clips differ in length, so a reported length of 2 proves that the info describes
        // Wave and not the default state.
        var (engine, _, animator) = Rig(TestRig.Controller(TestRig.MoveX("Idle", 0, 1), TestRig.MoveX("Wave", 0, 1, 2f)));
        using (engine)
        {
            animator.Play(Animator.StringToHash("Wave"));
            engine.Steps(1);
            var info = animator.GetCurrentAnimatorStateInfo(0);
            Assert.Equal(Animator.StringToHash("Wave"), info.ShortNameHash);
            Assert.Equal(2f, info.Length);
            // 12345 is the hash of neither state. The request must be dropped without an
            // exception, leaving Wave current and no transition begun.
            animator.CrossFadeInFixedTime(12345, 0.2f);
            Assert.False(animator.IsInTransition(0));
            Assert.Equal(Animator.StringToHash("Wave"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        }
    }

    /// <summary>
    /// States and parameters can be addressed by this hash, so a change of algorithm would break
    /// callers that keep hashes. The unchecked cast is needed because 0xCBF43926 exceeds
    /// int.MaxValue, and the result is a negative int.
    /// </summary>
    [Fact]
    public void Name_hash_is_the_crc32_of_the_name()
    {
        // CRC-32 of "123456789" is the standard check value 0xCBF43926.
        Assert.Equal(unchecked((int)0xCBF43926u), Animator.StringToHash("123456789"));
        Assert.Equal(0, Animator.StringToHash(""));
    }

    /// <summary>
    /// With a 0.5 s clip, four frames give 0.4 / 0.5 = 0.8 and the fifth gives 1. Clamping holds
    /// the pose but must not keep the normalised time below 1, since exit times of 1 depend on
    /// reaching it.
    /// </summary>
    [Fact]
    public void Normalised_time_passes_one_at_the_end_of_a_clamped_clip()
    {
        var (engine, _, animator) = Rig(TestRig.Controller(TestRig.MoveX("Die", 0, 1, 0.5f, ClipWrapMode.Clamp)));
        using (engine)
        {
            engine.Steps(4);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f);
            engine.Steps(1);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f);
        }
    }

    /// <summary>
    /// An override replaces the clip that a state plays and leaves the state and its playback time
    /// alone. The indexer takes the base clip's name and returns null where no override was set.
    /// </summary>
    [Fact]
    public void Override_controller_swaps_clips_by_name_and_shares_the_state_machine()
    {
        var baseController = TestRig.Controller(TestRig.MoveX("Idle", 0, 1), TestRig.MoveX("Run", 0, 1));
        var over = new AnimatorOverrideController(baseController);
        var (engine, obj, animator) = Rig(over);
        using (engine)
        {
            engine.Steps(1);
            Assert.Equal(0.1f, obj.Transform.LocalPosition.X, 3);
            over["Idle"] = TestRig.MoveX("HeroIdle", 100, 200);
            engine.Steps(1);
            // The swap does not restart the state: 0.2 s have passed in total, so the new clip
            // gives 100 + 0.2 × 100 = 120. A restart would give 110.
            Assert.Equal(120f, obj.Transform.LocalPosition.X, 2);
            Assert.Equal("HeroIdle", over["Idle"]!.Name);
            Assert.Null(over["Run"]);
            // The base controller itself is untouched.
            Assert.Equal("Idle", baseController.Layers[0].States[0].Clip!.Name);
        }
    }

    /// <summary>
    /// Both transitions have a duration of 0, so the new state is already current after the step
    /// that sees the condition met. Run is reached only from Idle, whereas Jump can be entered from
    /// the state playing at the time.
    /// </summary>
    [Fact]
    public void Transitions_follow_parameters_and_triggers_are_used_up()
    {
        var controller = TestRig.Controller(TestRig.MoveX("Idle", 0, 1), TestRig.MoveX("Run", 0, 1), TestRig.MoveX("Jump", 0, 1));
        controller.AddParameter("speed", AnimatorParameterType.Float);
        controller.AddParameter("jump", AnimatorParameterType.Trigger);
        var states = controller.Layers[0].States;
        states[0].Transitions.Add(new AnimatorTransition { Destination = "Run", Duration = 0f, Conditions = { new AnimatorCondition { Parameter = "speed", Mode = AnimatorConditionMode.Greater, Threshold = 0.5f } } });
        controller.Layers[0].AnyStateTransitions.Add(new AnimatorTransition { Destination = "Jump", Duration = 0f, Conditions = { new AnimatorCondition { Parameter = "jump", Mode = AnimatorConditionMode.If } } });
        var (engine, _, animator) = Rig(controller);
        using (engine)
        {
            // No default is given for speed and it stays at or below the 0.5 threshold, so Idle
            // must survive these two frames.
            engine.Steps(2);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
            animator.SetFloat("speed", 1f);
            engine.Steps(1);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
            animator.SetTrigger("jump");
            engine.Steps(1);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
            // Taking the transition consumes the trigger. If it stayed set, the any-state
            // transition would keep meeting its condition on later frames.
            Assert.False(animator.GetBool("jump"));
        }
    }

    /// <summary>
    /// ExitTime is in normalised time, so 1 means the end of the 0.5 s clip. After four frames the
    /// state is at 0.8 and must still be Wave; two more frames carry playback past the end. There
    /// are no conditions, so time alone triggers the change.
    /// </summary>
    [Fact]
    public void Exit_time_transition_waits_for_the_state_to_finish()
    {
        var controller = TestRig.Controller(TestRig.MoveX("Wave", 0, 1, 0.5f, ClipWrapMode.Clamp), TestRig.MoveX("Idle", 0, 1));
        controller.Layers[0].States[0].Transitions.Add(new AnimatorTransition { Destination = "Idle", HasExitTime = true, ExitTime = 1f, Duration = 0f });
        var (engine, _, animator) = Rig(controller);
        using (engine)
        {
            engine.Steps(4);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
            engine.Steps(2);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        }
    }

    /// <summary>
    /// A layer blends only the properties its clip has curves for. Arm y goes from the base value 1
    /// towards 5 by the layer weight: 1 + (5 - 1) × 0.5 = 3, and 5 at full weight. Position x has
    /// no curve in the upper layer, so it stays at 1 whatever the weight is.
    /// </summary>
    [Fact]
    public void Upper_layer_overrides_only_what_its_clip_animates_by_its_weight()
    {
        var walk = new AnimationClip("Walk") { WrapMode = ClipWrapMode.Loop };
        walk.AddCurve("", "position.x", AnimationCurve.Constant(1f));
        walk.AddCurve("Arm", "position.y", AnimationCurve.Constant(1f));
        var wave = new AnimationClip("WaveArm") { WrapMode = ClipWrapMode.Loop };
        wave.AddCurve("Arm", "position.y", AnimationCurve.Constant(5f));
        var controller = TestRig.Controller(walk);
        controller.AddLayer("Arms", 0.5f).AddState("WaveArm", wave);
        var engine = TestRig.Engine();
        using (engine)
        {
            var obj = new SceneObject("Hero");
            // The child's name must equal the curve path "Arm", since that is how the curves find
            // their target below the animated object.
            var arm = new SceneObject("Arm");
            arm.Transform.SetParent(obj.Transform, false);
            var animator = obj.AddComponent<Animator>();
            animator.Controller = controller;
            engine.Steps(1);
            Assert.Equal(1f, obj.Transform.LocalPosition.X, 4);
            Assert.Equal(3f, arm.Transform.LocalPosition.Y, 4);
            // Layer 0 is the base layer, so index 1 is the added Arms layer.
            animator.SetLayerWeight(1, 1f);
            engine.Steps(1);
            Assert.Equal(5f, arm.Transform.LocalPosition.Y, 4);
            Assert.Equal(1f, obj.Transform.LocalPosition.X, 4);
        }
    }

    [Fact]
    public void Rotations_blend_along_the_shorter_way()
    {
        var a = new AnimationClip("A") { WrapMode = ClipWrapMode.Loop };
        var b = new AnimationClip("B") { WrapMode = ClipWrapMode.Loop };
        var qa = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        // The same small turn written with the opposite sign: the blend must not swing through 180 degrees.
        var qb = -Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        foreach (var (clip, q) in new[] { (a, qa), (b, qb) })
        {
            clip.AddCurve("", "rotation.x", AnimationCurve.Constant(q.X));
            clip.AddCurve("", "rotation.y", AnimationCurve.Constant(q.Y));
            clip.AddCurve("", "rotation.z", AnimationCurve.Constant(q.Z));
            clip.AddCurve("", "rotation.w", AnimationCurve.Constant(q.W));
        }
        var (engine, obj, animator) = Rig(TestRig.Controller(a, b));
        using (engine)
        {
            engine.Steps(1);
            // One 0.1 s frame of a 0.2 s fade gives a weight of 0.5, so the expected turn lies
            // midway between 0.2 and 0.4 rad, at 0.3.
            animator.CrossFadeInFixedTime("B", 0.2f);
            engine.Steps(1);
            var r = obj.Transform.LocalRotation;
            // The turn angle is 2 × acos(w). The absolute value makes q and -q, which are the same
            // rotation, give the same angle, and the clamp keeps rounding above 1 from turning
            // Acos into NaN.
            float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(r.W), 0f, 1f));
            Assert.InRange(angle, 0.28f, 0.32f);
        }
    }

    /// <summary>
    /// In 2.5 s the 1 s clip passes 0.25 three times, at 0.25, 1.25 and 2.25 s. The event time
    /// falls between two frames, so it is found by the interval a step covers and not by an exact
    /// match.
    /// </summary>
    [Fact]
    public void Events_fire_once_per_pass_including_across_a_loop()
    {
        var clip = TestRig.MoveX("Step", 0, 1, 1f);
        clip.Events.Add(new AnimationEvent { Time = 0.25f, FunctionName = "Foot" });
        var (engine, _, animator) = Rig(TestRig.Controller(clip));
        using (engine)
        {
            var fired = new List<float>();
            animator.EventRaised += (_, e) => fired.Add(Time.GameTime);
            engine.Steps(25);
            Assert.Equal(3, fired.Count);
        }
    }

    /// <summary>
    /// Visibility is tested in four stages: no camera, a camera facing the object, the same camera
    /// turned away, and culling switched off. The 10 s clamped clip keeps normalised time rising
    /// without wrapping, by 0.01 per frame, so comparisons with the earlier value are sound.
    /// </summary>
    [Fact]
    public void Cull_completely_stops_time_while_no_camera_sees_the_object()
    {
        var engine = TestRig.Engine();
        using (engine)
        {
            var obj = new SceneObject("Hero");
            obj.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cube();
            obj.AddComponent<MeshRenderer>();
            var animator = obj.AddComponent<Animator>();
            // The clip moves from 0 to 0, so the object stays put and only the camera decides
            // whether it is seen.
            animator.Controller = TestRig.Controller(TestRig.MoveX("Walk", 0, 0, 10f, ClipWrapMode.Clamp));
            animator.CullingMode = AnimatorCullingMode.CullCompletely;
            engine.Steps(3);
            Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
            var cam = new SceneObject("Camera");
            cam.AddComponent<Camera>();
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            engine.Steps(3);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 0f);
            // Half a turn about Y points the camera away from the origin. The comparison below is
            // exact, so not even the first frame after the turn may advance time.
            cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            float before = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
            engine.Steps(3);
            Assert.Equal(before, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
            animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            engine.Steps(1);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > before);
        }
    }

    /// <summary>
    /// The clip moves one unit per second. At speed 2, two frames cover 0.4 s of clip time, giving
    /// x = 0.4; at speed 0 the object keeps that pose and does not fall back to the start.
    /// </summary>
    [Fact]
    public void Speed_scales_time_and_zero_freezes_the_pose()
    {
        var (engine, obj, animator) = Rig(TestRig.Controller(TestRig.MoveX("Idle", 0, 10, 10f, ClipWrapMode.Clamp)));
        using (engine)
        {
            animator.Speed = 2f;
            engine.Steps(2);
            Assert.Equal(0.4f, obj.Transform.LocalPosition.X, 3);
            animator.Speed = 0f;
            engine.Steps(2);
            Assert.Equal(0.4f, obj.Transform.LocalPosition.X, 3);
        }
    }

    /// <summary>
    /// After 0.5 s the rising _Glow curve and the falling green curve both stand at 0.5. The values
    /// must land in a material that belongs to this renderer, because writing to the shared one
    /// would change other objects that use it.
    /// </summary>
    [Fact]
    public void Material_curves_drive_the_renderers_own_material()
    {
        var engine = TestRig.Engine();
        using (engine)
        {
            var obj = new SceneObject("Glow");
            obj.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cube();
            var renderer = obj.AddComponent<MeshRenderer>();
            var shared = new Material(Shader.Lit);
            renderer.SharedMaterial = shared;
            var clip = new AnimationClip("Pulse") { WrapMode = ClipWrapMode.Clamp };
            clip.AddCurve("", "material._Glow", AnimationCurve.Linear(0, 0, 1, 1));
            clip.AddCurve("", "material._Color.g", AnimationCurve.Linear(0, 1, 1, 0));
            obj.AddComponent<Animator>().Controller = TestRig.Controller(clip);
            engine.Steps(5);
            Assert.Equal(0.5f, renderer.SharedMaterial!.GetFloat("_Glow"), 3);
            Assert.Equal(0.5f, renderer.SharedMaterial.GetColor("_Color").G, 3);
            Assert.NotSame(shared, renderer.SharedMaterial);
        }
    }
}
