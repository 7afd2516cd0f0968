/*
 * Checks the client's camera, transform, HUD and input helpers against a headless engine with the
 * physics world installed. xUnit builds a new fixture for each test case, so the constructor sets
 * up the engine, a 0.05 s step and a main camera at (0, 0, -10) looking along +Z, and Dispose
 * tears the engine down. Tests of plain helpers read the result straight after the call, while
 * those for HUD labels, billboards, dragging and the roaming camera call Step first, because that
 * work happens during a frame. The expected numbers rest on this camera pose and on a screen whose
 * centre is pixel (270, 480).
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Numerics;
using Vorsk.Engine.Physics;
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Client.Tests.Scenes;

/// <summary>Camera and transform helpers, object info, billboards, HUD scaling and drag rotation.</summary>
public sealed class SceneHelperTests : IDisposable
{
    /// <summary>
    /// Handed to the engine at creation, so mouse state set here is what the engine reads on its
    /// next step.
    /// </summary>
    readonly HeadlessInputBackend _device = new();
    readonly EngineLoop _engine;
    readonly Camera _camera;

    public SceneHelperTests()
    {
        _engine = StandardEngine.CreateHeadless(input: _device);
        Time.FixedStep = 0.05f;
        PhysicsWorld.Install(_engine);
        // The tag marks this as the main camera, for helpers such as SetHudComponent that are
        // given no camera.
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        _camera = cameraObject.AddComponent<Camera>();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Puts the top face at the given height: the box is 1 high and centred half a unit lower, so
    /// height 5 gives a centre at 4.5.
    /// </summary>
    static SceneObject Ground(float height)
    {
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, height - 0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        return ground;
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(45f, 0f, 1f)]
    [InlineData(0f, 90f, 0f)]
    public void Camera_relative_directions_become_unit_ground_directions(float pitch, float yaw, float expectedZ)
    {
        // At pitch 45 the forward vector is about (0, -0.71, 0.71); dropping y leaves a length of
        // 0.71, so the result must be normalised again to reach 1. Yaw 90 turns forward onto the X
        // axis, which leaves z at 0.
        _camera.Transform.Rotation = MathUtil.FromEuler(pitch, yaw, 0);
        _camera.CameraToWorldDir2D(0f, 1f, out float x, out float z);
        Assert.Equal(1f, MathF.Sqrt(x * x + z * z), 4);
        Assert.Equal(expectedZ, z, 4);
    }

    [Fact]
    public void A_camera_looking_straight_down_gives_no_ground_direction_instead_of_nan()
    {
        // Straight down, forward has no horizontal part to normalise. The comparison is exact, so
        // any rounding residue from the 90 degrees must come out as zero too.
        _camera.Transform.Rotation = MathUtil.FromEuler(90f, 0, 0);
        _camera.CameraToWorldDir2D(0f, 1f, out float x, out float z);
        Assert.Equal((0f, 0f), (x, z));
    }

    [Fact]
    public void Screen_and_world_points_convert_both_ways()
    {
        _camera.WorldToScreenPos(0, 0, 0, out float sx, out float sy);
        Assert.Equal(270f, sx, 2);
        Assert.Equal(480f, sy, 2);
        // A pixel carries no depth, so the way back ends on the near plane in front of the camera
        // and not at the origin that was projected.
        _camera.ScreenToWorldPos(270f, 480f, out float wx, out float wy, out float wz);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -10 + _camera.NearClipPlane), new Vector3(wx, wy, wz)) < 1e-3f);
        _camera.WorldToUIPos(null, 0, 0, 0, out float ux, out float uy);
        Assert.Equal(270f, ux, 2);
        Assert.Equal(960f - 480f, uy, 2);
        _camera.SetViewport(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), _camera.Rect);
    }

    [Fact]
    public void Picking_returns_the_object_id_or_zero()
    {
        var npc = new SceneObject("npc");
        npc.AddComponent<SphereCollider>().Radius = 1f;
        // The ray hits the sphere here, but an object without an id gives 0, the same answer as a
        // miss.
        Assert.Equal(0, _camera.CheckRaycastObj(270, 480, 100f, -1));
        npc.Transform.SetObjInfo(42);
        Assert.Equal(42, _camera.CheckRaycastObj(270, 480, 100f, -1));
        Assert.Equal(0, _camera.CheckRaycastObj(10, 10, 100f, -1));
        // The sphere of radius 1 at the origin is first met at z = -1, which is 9 units from the
        // camera. The range of 5 below therefore falls short and leaves the outputs at zero.
        Assert.True(_camera.RaycastFromScreenPos(270, 480, 100f, -1, out _, out _, out float hz));
        Assert.Equal(-1f, hz, 3);
        Assert.False(_camera.RaycastFromScreenPos(270, 480, 5f, -1, out float mx, out _, out _));
        Assert.Equal(0f, mx);
    }

    [Fact]
    public void The_lerp_query_adds_no_look_at_component_but_the_others_do()
    {
        Assert.False(_camera.IsLookAtLerpEnable());
        Assert.Null(_camera.SceneObject.GetComponent<LookAtTargetCam>());
        _camera.EnableLerpToAngle(true, 0, 10, 90, false);
        Assert.True(_camera.IsLookAtLerpEnable());
        // Must reuse the component that EnableLerpToAngle added; a second one would fail the
        // Single check.
        _camera.ChangeLookAtDistance(1f);
        Assert.Single(_camera.SceneObject.GetComponents<LookAtTargetCam>());
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(1200f, false)]
    [InlineData(null, false)]
    public void Ground_height_is_found_below_1000_or_reported_as_minus_9999(float? groundHeight, bool found)
    {
        // The null case builds no ground at all. In the 1200 case the whole box, from 1199 to
        // 1200, lies above the height where the search begins.
        if (groundHeight is { } h) Ground(h);
        float height = _camera.Transform.GetHeightByRaycast(3f, 4f, -1);
        Assert.Equal(found ? groundHeight!.Value : -9999f, height, 3);
    }

    [Fact]
    public void Transform_helpers_keep_their_edge_cases()
    {
        var go = new SceneObject("thing");
        var child = new SceneObject("child");
        child.Transform.SetParent(go.Transform, false);
        go.Transform.SetRotation(0, 30, 0);
        var before = go.Transform.LocalRotation;
        // A zero vector names no direction, so the rotation has to stay as it was.
        go.Transform.SetLookDir(0, 0, 0);
        Assert.Equal(before, go.Transform.LocalRotation);
        go.Transform.SetLookDir(1, 0, 0);
        Assert.True(Vector3.Distance(Vector3.UnitX, go.Transform.Forward) < 1e-5f);

        go.Layer = 3;
        // SetLayer returns the previous layer, and its flag carries the change to children.
        // Without the flag, the second call leaves the child on 7.
        Assert.Equal(3, go.Transform.SetLayer(7, true));
        Assert.Equal(7, child.Layer);
        Assert.Equal(7, go.Transform.SetLayer(9));
        Assert.Equal(7, child.Layer);

        // The first argument picks the shape: 2 gives a capsule, 1 a sphere, while 0 and 5 give
        // none. The centre is raised by half the capsule's height (2 / 2 = 1) or by the sphere's
        // radius (0.7), so the shape stands on the object's origin. Changing shape disables the
        // earlier collider and leaves it attached.
        go.Transform.SetCollider(0, 1f, 2f);
        Assert.Null(go.GetComponent<Collider>());
        go.Transform.SetCollider(2, 0.5f, 2f);
        var capsule = go.GetComponent<CapsuleCollider>()!;
        Assert.Equal(new Vector3(0, 1, 0), capsule.Center);
        go.Transform.SetCollider(1, 0.7f, 0f);
        Assert.False(capsule.Enabled);
        Assert.True(go.GetComponent<SphereCollider>()!.Enabled);
        Assert.Equal(new Vector3(0, 0.7f, 0), go.GetComponent<SphereCollider>()!.Center);
        go.Transform.SetCollider(5, 0, 0);
        Assert.False(go.GetComponent<SphereCollider>()!.Enabled);

        Assert.False(go.Transform.AddChild(new SceneObject("x").Transform, "missing"));
        var grandchild = new SceneObject("grandchild");
        Assert.True(go.Transform.AddChild(grandchild.Transform, "child"));
        Assert.Same(child.Transform, grandchild.Transform.Parent);

        go.Transform.SetPosition(1, 2, 3);
        go.Transform.SetPositionY(5);
        go.Transform.GetPosition(out float px, out float py, out float pz);
        Assert.Equal((1f, 5f, 3f), (px, py, pz));
        go.Transform.ResetPRS();
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        go.Transform.SetVisible(false);
        Assert.False(go.ActiveSelf);
        go.Reset();
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void A_click_listener_set_from_a_script_helper_gets_its_collider()
    {
        var go = new SceneObject("npc");
        int clicks = 0;
        // One call has to add both the collider, with this radius, and the listener, since the
        // object starts with neither.
        go.Transform.AddSphereClickEventListener(0.8f, (x, y) => clicks++);
        Assert.Equal(0.8f, go.GetComponent<SphereCollider>()!.Radius);
        Assert.NotNull(go.GetComponent<ClickEventTriggerListener>()!.onClick);
        _camera.SceneObject.AddComponent<PhysicsRaycaster>().SetMask(1 << 4);
        Assert.Equal(1 << 4, _camera.SceneObject.GetComponent<PhysicsRaycaster>()!.EventMask);
    }

    [Theory]
    [InlineData(5f, 0.01f)]
    [InlineData(20f, 0.02f)]
    [InlineData(50f, 0.03f)]
    public void Hud_labels_scale_with_their_depth_in_front_of_the_camera(float depth, float scale)
    {
        var label = new SceneObject("label");
        // The sideways offset of (2, 1) separates depth from straight distance. At depth 20 the
        // distance is about 20.12, which would give a scale of 0.02012 and fail; the depth lies
        // halfway between 10 and 30 and gives 0.02. Depths 5 and 50 are clamped to the two end
        // scales.
        label.Transform.Position = new Vector3(2, 1, -10 + depth);
        label.Transform.SetHudComponent(10, 30, 0.01f, 0.03f);
        _engine.Step();
        Assert.Equal(scale, label.Transform.LocalScale.X, 5);
        Assert.Equal(_camera.Transform.Rotation, label.Transform.Rotation);
    }

    [Fact]
    public void Hud_labels_with_equal_distances_keep_the_minimum_scale_and_without_a_camera_never_turn()
    {
        var label = new SceneObject("label");
        label.Transform.Position = new Vector3(0, 0, 10);
        // With both distances at 10 the span to interpolate over is zero, so the minimum scale
        // must be chosen without dividing by it.
        label.Transform.SetHudComponent(10, 10, 0.01f, 0.03f);
        _engine.Step();
        Assert.Equal(0.01f, label.Transform.LocalScale.X);

        // The camera is off only while the billboard is added. Turning it on again does not make
        // that billboard look for it, so the object keeps its identity rotation until SetBillboard
        // is called.
        _camera.Enabled = false;
        _camera.Transform.Rotation = MathUtil.FromEuler(0, 45, 0);
        var lonely = new SceneObject("lonely");
        lonely.AddComponent<Billboard>();
        _camera.Enabled = true;
        _engine.Step();
        Assert.Equal(Quaternion.Identity, lonely.Transform.Rotation);
        lonely.Transform.SetBillboard();
        _engine.Step();
        Assert.Equal(_camera.Transform.Rotation, lonely.Transform.Rotation);
    }

    [Fact]
    public void Drag_rotation_keeps_a_pitch_that_would_leave_its_range_while_yaw_follows()
    {
        var model = new SceneObject("model");
        model.Transform.LocalEulerAngles = new Vector3(88, 0, 0);
        var rotate = model.AddComponent<SceneObjectTouchRotate>();
        // This step comes before any input, so the component takes 88 as its starting pitch. The
        // button is then held for one frame before the mouse moves, which puts the move inside a
        // running drag.
        _engine.Step();
        Assert.Equal(88f, rotate.LocalEulerAngles.X, 3);
        _device.SetMouseButton(0, true);
        _engine.Step();
        // The mouse moves 20 px left and 20 px down: Mouse X −2, Mouse Y −2, so the pitch would become 90.
        _device.MousePosition = new Vector2(-20, -20);
        _engine.Step();
        // The pitch is not clamped to a limit: the whole change is dropped for this axis, while
        // yaw takes its -2.
        Assert.Equal(88f, rotate.LocalEulerAngles.X, 3);
        Assert.Equal(-2f, rotate.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void The_roaming_camera_follows_its_object_with_an_offset_and_angles()
    {
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(5, 0, 5);
        var roaming = _camera.SceneObject.AddComponent<MapRoamingMainCamera>();
        roaming.SetFollowAction(player, new Vector3(0, 10, -5), new Vector3(60, 0, 0));
        _engine.Step();
        // The offset is added along the world axes, (5, 0, 5) + (0, 10, -5), and is not turned by
        // the 60 degree pitch. The later move shows that the position is worked out again in a
        // following frame without another SetFollowAction call.
        Assert.Equal(new Vector3(5, 10, 0), _camera.Transform.Position);
        Assert.Equal(60f, _camera.Transform.EulerAngles.X, 3);
        player.Transform.Position = new Vector3(7, 0, 5);
        _engine.Step();
        Assert.Equal(new Vector3(7, 10, 0), _camera.Transform.Position);
    }
}
