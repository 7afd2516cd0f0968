/*
 * Checks the transform hierarchy and the Euler angle helpers against values worked out by hand.
 * Most tests create an engine, place one or two transforms, act on them and compare world or local
 * values through the Near helpers. Pair supplies a parent that is moved, turned and scaled at
 * once, so that a missing or misplaced step in the conversion shows up. Angles are in degrees, and
 * a positive yaw of 90 turns +Z into +X.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Numerics;
using System.Numerics;

namespace Vorsk.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the angle between two rotations and not their components. The default limit is 1e-4
    /// * 100 = 0.01.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(MathUtil.Angle(expected, actual) < tolerance * 100f, $"expected {expected}, got {actual}");

    static (Transform Parent, Transform Child) Pair()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        // The local values are kept on joining, so the child does not take on the inverse of the
        // parent's scale and rotation.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        return (parent, child);
    }

    [Fact]
    public void World_values_follow_the_parent_and_convert_back_to_local()
    {
        using var engine = TestEngine.Create();
        var (parent, child) = Pair();

        // Yaw 90° turns local +Z into world +X; scale 2 doubles the offset.
        Near(new Vector3(3, 2, 3), child.Position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(Vector3.UnitX, child.Forward);

        child.Position = new Vector3(1, 2, 7);
        // The child is (0, 0, 4) away from the parent in world space. Undoing the yaw gives (-4,
        // 0, 0), and undoing scale 2 gives (-2, 0, 0).
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
        Near(new Vector3(1, 2, 7), child.Position);

        child.Rotation = Quaternion.Identity;
        // The parent's yaw of 90 has to be cancelled for the world rotation to be identity.
        Near(MathUtil.FromEuler(0, -90, 0), child.LocalRotation);
        Near(Quaternion.Identity, child.Rotation);

        var point = new Vector3(0.5f, -1f, 4f);
        Near(point, child.InverseTransformPoint(child.TransformPoint(point)));
        Near(Vector3.Normalize(new Vector3(1, 1, 0)), child.InverseTransformDirection(child.TransformDirection(Vector3.Normalize(new Vector3(1, 1, 0)))));
    }

    [Fact]
    public void Moving_the_parent_moves_cached_children()
    {
        using var engine = TestEngine.Create();
        var (parent, child) = Pair();
        // This read makes the world position be computed before the parent moves. Without it, a
        // stale cached value could not show up below.
        _ = child.Position;

        parent.Position += new Vector3(0, 10, 0);

        Near(new Vector3(3, 12, 3), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_either_the_world_pose_or_the_local_values(bool worldPositionStays)
    {
        using var engine = TestEngine.Create();
        var (parent, _) = Pair();
        var obj = new SceneObject("moving").Transform;
        obj.Position = new Vector3(5, 0, 0);
        obj.EulerAngles = new Vector3(0, 0, 30);

        obj.SetParent(parent, worldPositionStays);

        Assert.Same(parent, obj.Parent);
        if (worldPositionStays)
        {
            Near(new Vector3(5, 0, 0), obj.Position);
            Near(MathUtil.FromEuler(0, 0, 30), obj.Rotation);
            // A world scale of 1 under a parent of scale 2 needs a local scale of 0.5.
            Near(new Vector3(0.5f, 0.5f, 0.5f), obj.LocalScale);
        }
        else
        {
            Near(new Vector3(5, 0, 0), obj.LocalPosition);
            Near(MathUtil.FromEuler(0, 0, 30), obj.LocalRotation);
            // The kept local (5, 0, 0) is doubled to (10, 0, 0), turned to (0, 0, -10) and moved
            // by (1, 2, 3), which gives the world position (1, 2, -7).
            Near(parent.TransformPoint(new Vector3(5, 0, 0)), obj.Position);
        }
        Assert.Equal(0, engine.ActiveScene.GetRootObjects().Count(r => r.Name == "moving"));

        // Leaving the parent with the world pose kept must not move the object, whichever way it
        // was attached.
        obj.SetParent(null, true);
        Near(worldPositionStays ? new Vector3(5, 0, 0) : parent.TransformPoint(new Vector3(5, 0, 0)), obj.Position);
        Assert.Contains(obj.SceneObject, engine.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_own_descendant()
    {
        using var engine = TestEngine.Create();
        var (parent, child) = Pair();
        // Accepting this would close the parent chain into a loop without a root.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 300f)]
    public void Euler_angles_apply_roll_then_pitch_then_yaw_and_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        // In a quaternion product the right factor acts first, so Y * X * Z means roll, pitch,
        // yaw.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad);
        Near(expected, q);

        // Applied to a vector: roll first, then pitch, then yaw.
        var v = new Vector3(0.3f, -0.7f, 1.1f);
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad));
        Near(stepwise, Vector3.Transform(v, q));

        // Compares rotations and not angles, because different angle triples can describe the same
        // rotation.
        Near(q, MathUtil.FromEuler(MathUtil.ToEuler(q)));
    }

    [Fact]
    public void Euler_angles_read_back_in_0_to_360_and_survive_gimbal_lock()
    {
        var e = MathUtil.ToEuler(MathUtil.FromEuler(-30, -45, -60));
        // Each negative angle comes back plus 360: -30 as 330, -45 as 315 and -60 as 300. The
        // limit is wider because these are degrees.
        Near(new Vector3(330, 315, 300), e, 1e-2f);

        // At a pitch of 90, yaw and roll turn about the same axis and just their difference
        // counts: (90, 40, 25) is the same rotation as (90, 15, 0). The angles need not come back,
        // the rotation must.
        var locked = MathUtil.FromEuler(90, 40, 25);
        Near(locked, MathUtil.FromEuler(MathUtil.ToEuler(locked)));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_towards_world_up()
    {
        using var engine = TestEngine.Create();
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(0, 0, -5);

        t.LookAt(new Vector3(5, 0, -5));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);

        t.LookAt(new Vector3(0, 5, 0), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(0, 5, 5)), t.Forward);
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0);
        // A level right axis means that the view is tilted but not rolled.
        Assert.True(MathF.Abs(t.Right.Y) < 1e-4f);

        // Straight up: still a valid rotation.
        t.LookAt(new Vector3(0, 10, -5));
        // The direction is (0, 10, 0), parallel to world up, so up cannot settle the roll. That is
        // why just the forward axis is checked.
        Near(Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void RotateAround_moves_and_turns_about_a_world_point()
    {
        using var engine = TestEngine.Create();
        var t = new SceneObject("orbiter").Transform;
        t.Position = new Vector3(2, 0, 0);

        // The offset from the centre is (1, 0, 0). It turns into (0, 0, -1), and adding the centre
        // back gives (1, 0, -1).
        t.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 90f);

        // Yaw +90° turns +X into -Z.
        Near(new Vector3(1, 0, -1), t.Position);
        Near(MathUtil.FromEuler(0, 90, 0), t.Rotation);
    }

    [Fact]
    public void Rotate_in_self_space_uses_local_axes_and_in_world_space_world_axes()
    {
        using var engine = TestEngine.Create();
        var a = new SceneObject("a").Transform;
        a.EulerAngles = new Vector3(0, 90, 0);
        a.Rotate(new Vector3(90, 0, 0), Space.Self);
        // Pitch about the turned local X (world -Z after the yaw) tips the forward axis down.
        Near(new Vector3(0, -1, 0), a.Forward);

        var b = new SceneObject("b").Transform;
        b.EulerAngles = new Vector3(0, 90, 0);
        b.Rotate(new Vector3(90, 0, 0), Space.World);
        // After the yaw, forward lies on world X, the axis of this turn, so it stays put while up
        // tips from +Y to +Z.
        Near(new Vector3(1, 0, 0), b.Forward);
        Near(new Vector3(0, 0, 1), b.Up);
    }

    [Fact]
    public void Find_follows_a_path_of_child_names()
    {
        using var engine = TestEngine.Create();
        var root = new SceneObject("Root").Transform;
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(root);
        var hand = new SceneObject("Hand").Transform;
        hand.SetParent(arm);

        Assert.Same(hand, root.Find("Arm/Hand"));
        Assert.Same(arm, root.Find("Arm"));
        // Each path part is matched against direct children, so a grandchild's bare name finds
        // nothing. FindDeep goes further down.
        Assert.Null(root.Find("Hand"));
        Assert.Null(root.Find("Arm/Foot"));
        Assert.Same(hand, root.FindDeep("Hand"));
        Assert.Equal(0, hand.GetSiblingIndex());
        Assert.True(hand.IsChildOf(root));
    }
}
