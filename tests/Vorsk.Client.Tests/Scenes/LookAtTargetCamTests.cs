/*
 * Drives a LookAtTargetCam in a headless engine with physics installed, one 0.05 second frame per
 * step, and compares positions and angles with values worked out by hand. The constructor puts the
 * target at the origin and the camera 10 units away with no rotation, and each test changes only
 * what it needs. Settings are changed directly on the component, but the camera's transform
 * follows only when the engine steps.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Physics;
using VorskClient;

namespace Vorsk.Client.Tests.Scenes;

/// <summary>The look-at camera's limits, angle handling, pull-in at "Lens" walls and shake.</summary>
public sealed class LookAtTargetCamTests : IDisposable
{
    readonly EngineLoop _engine = StandardEngine.CreateHeadless();
    readonly SceneObject _target = new("player");
    readonly LookAtTargetCam _cam;

    public LookAtTargetCamTests()
    {
        Time.FixedStep = 0.05f;
        // Layer names are shared by the whole process, so Dispose resets them for the tests that
        // follow.
        Layers.SetLayerName(8, "Lens");
        PhysicsWorld.Install(_engine);
        _cam = new SceneObject("camera").AddComponent<LookAtTargetCam>();
        _cam.SetTarget(_target.Transform, 10f, Vector3.Zero);
    }

    public void Dispose()
    {
        _engine.Dispose();
        Layers.Reset();
    }

    /// <summary>
    /// Whole turns are removed (725 - 720 = 5) and negative angles wrap upward (-10 + 360 = 350). A
    /// value just short of a full turn, such as 359.995, snaps to 0.
    /// </summary>
    [Theory]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-10f, 350f)]
    [InlineData(-360f, 0f)]
    [InlineData(359.995f, 0f)]
    [InlineData(90f, 90f)]
    public void Angles_normalise_into_0_to_360(float value, float expected) =>
        Assert.Equal(expected, LookAtTargetCam.NormalizeAngle(value), 3);

    [Fact]
    public void Distance_and_pitch_stay_within_their_limits_but_set_target_does_not_clamp()
    {
        // Starting from 10, the sum 110 is held at 20, and 20 - 100 is held at 2.
        _cam.ChangeDistance(100f);
        Assert.Equal(20f, _cam.mDistance);
        _cam.ChangeDistance(-100f);
        Assert.Equal(2f, _cam.mDistance);
        _cam.SetTarget(_target.Transform, 50f, Vector3.Zero);
        Assert.Equal(50f, _cam.mDistance);
        _cam.ChangeRotation(new Vector3(100f, 0, 0));
        Assert.Equal(70f, _cam.mRotation.X);
        // Pitch is limited while yaw wraps: 70 - 200 stops at -5, and 0 - 30 becomes 330.
        _cam.ChangeRotation(new Vector3(-200f, -30f, 0));
        Assert.Equal(-5f, _cam.mRotation.X);
        Assert.Equal(330f, _cam.mRotation.Y);
    }

    [Fact]
    public void The_camera_orbits_behind_the_target_and_aims_at_it()
    {
        _target.Transform.Position = new Vector3(3, 0, 4);
        _engine.Step();
        // With no rotation the camera sits 10 units behind on Z (4 - 10 = -6) and 0.5 above the
        // target. It aims at a point 1 above the target, so it looks slightly upward.
        Assert.True(Vector3.Distance(new Vector3(3, 0.5f, -6), _cam.Transform.Position) < 1e-4f, $"{_cam.Transform.Position}");
        var aim = Vector3.Normalize(new Vector3(3, 1f, 4) - _cam.Transform.Position);
        Assert.True(Vector3.Distance(aim, _cam.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void A_lens_wall_pulls_the_camera_in_and_it_glides_back_out_to_its_distance()
    {
        _cam.EnableColliderCheck(true);
        var wall = new SceneObject("wall") { Layer = 8 };
        wall.Transform.Position = new Vector3(0, 0, -5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        _engine.Step();
        // The wall is 1 thick and centred at -5, so the face nearer the target lies at -4.5. The
        // camera is placed there, and mColliderDist holds the shortened distance.
        Assert.Equal(-4.5f, _cam.Transform.Position.Z, 4);
        Assert.Equal(4.5f, _cam.mColliderDist, 4);

        EngineObject.DestroyImmediate(wall);
        var z = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            _engine.Step();
            z.Add(MathF.Round(_cam.Transform.Position.Z, 3));
        }
        // The way back is 2 units a frame: 4.5, 6.5, 8.5, then 10.5 is cut to 10. Once the full
        // distance is reached, mColliderDist returns to 0.
        Assert.Equal(new[] { -6.5f, -8.5f, -10f, -10f }, z);
        Assert.Equal(0f, _cam.mColliderDist);
    }

    [Fact]
    public void Walls_on_other_layers_do_not_pull_the_camera_in()
    {
        // The same wall as in the pull-in test but left on its default layer, so only the layer
        // can explain the different result.
        _cam.EnableColliderCheck(true);
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, -5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        _engine.Step();
        Assert.Equal(-10f, _cam.Transform.Position.Z, 4);
    }

    [Fact]
    public void Equal_distance_limits_aim_with_the_whole_offset_instead_of_dividing_by_zero()
    {
        _cam.mMinDist = _cam.mMaxDist = 10f;
        _engine.Step();
        Assert.Equal(_cam.mDistOffset, _cam.mTmpVector);
        // A float division of zero by zero does not throw but gives NaN, which would spread into
        // the camera's direction unnoticed.
        Assert.False(float.IsNaN(_cam.Transform.Forward.X));
    }

    [Fact]
    public void Auto_target_easing_turns_the_short_way_across_zero()
    {
        // The yaw starts at 350 and the target faces 10. The short way is 20 degrees through 0;
        // the long way would pass through the angles between 15 and 340 that are ruled out below.
        _cam.SetTarget(_target.Transform, 10f, new Vector3(0, 350f, 0));
        _target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 10f * MathF.PI / 180f);
        _cam.EnableLerp2(true, 0f, 200f, 5f, false);
        var yaws = new List<float>();
        Thread.Sleep(5);
        for (int i = 0; i < 60; i++)
        {
            _engine.Step();
            yaws.Add(_cam.mRotation.Y);
        }
        Assert.All(yaws, y => Assert.True(y >= 340f || y <= 15f, $"yaw {y} went the long way"));
        // Easing may stop once within the trigger angle of 5 around 10, so any yaw from 5 to 15 is
        // accepted, with a little slack for rounding.
        Assert.InRange(yaws[^1], 4.9f, 15f);
    }

    [Fact]
    public void Enabling_easing_again_changes_nothing()
    {
        _cam.EnableLerp2(true, 1f, 30f, 10f, false);
        // While easing is on, further calls are ignored, including the switch to a fixed angle
        // below. The first speed, trigger angle and mode all stay.
        _cam.EnableLerp2(true, 5f, 99f, 20f, true);
        Assert.Equal(30f, _cam.mLerpSpeedY);
        Assert.Equal(10f, _cam.mLerpTriggerAngle);
        Assert.False(_cam.mLerpOnce);
        _cam.EnableLerpToAngle(true, 0f, 1f, 45f, false);
        Assert.True(_cam.mLerpAutoTarget);
    }

    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(3, 0f)]
    [InlineData(3, -1f)]
    public void Shakes_without_cycles_or_time_end_on_their_first_frame_without_moving_the_camera(int cycles, float cycleTime)
    {
        // One step moves the camera to its normal place first; otherwise that move would be
        // measured as shake.
        _engine.Step();
        var rest = _cam.Transform.Position;
        _cam.StartShake(new Vector3(1, 0, 0), cycles, cycleTime);
        _engine.Step();
        Assert.False(_cam.mShakeEnable);
        Assert.Equal(rest, _cam.Transform.Position);
    }

    [Fact]
    public void A_shake_dips_jumps_and_decays_then_ends()
    {
        _engine.Step();
        var rest = _cam.Transform.Position;
        _cam.StartShake(new Vector3(1, 0, 0), 2, 0.4f);
        // Entry i is taken (i + 1) × 0.05 seconds after the start, so offsets[4] is at 0.25 and
        // offsets[9] at 0.5, a quarter into the second cycle.
        var offsets = new List<float>();
        for (int i = 0; i < 18; i++)
        {
            _engine.Step();
            offsets.Add(MathF.Round(_cam.Transform.Position.X - rest.X, 3));
        }
        // 0.05 s frames, 0.4 s cycles: a dip to −1 at a quarter cycle, +2 just after half, then half as much in cycle two.
        Assert.Equal(-0.5f, offsets[0]);
        Assert.Equal(-1f, offsets[1]);
        Assert.Equal(1.5f, offsets[4]);
        Assert.Equal(-0.5f, offsets[9]);
        // Two cycles of 0.4 seconds take 16 frames, so the last two samples must be exactly at
        // rest.
        Assert.True(offsets.Skip(16).All(o => o == 0f));
        Assert.False(_cam.mShakeEnable);
    }

    [Fact]
    public void Without_a_target_nothing_moves()
    {
        _cam.SetTarget(null, 10f, Vector3.Zero);
        _cam.Transform.Position = new Vector3(1, 2, 3);
        _cam.StartShake(Vector3.UnitX, 3, 0.2f);
        _engine.Step();
        Assert.Equal(new Vector3(1, 2, 3), _cam.Transform.Position);
        // The shake is held back, not used up: with no target the frame does not advance it, so it
        // is still pending.
        Assert.True(_cam.mShakeEnable);
    }
}
