/*
 * Pins down the numeric contracts of MathUtil: angle wrapping, float comparison, clamping and
 * interpolation, damped motion and rotation helpers. The functions are called directly, with no
 * engine or scene. Damping is run over many small steps, with the caller keeping the velocity
 * between calls, while the other checks compare single results with worked values.
 */
using Vorsk.Engine.Numerics;
using System.Numerics;

// Not Vorsk.Engine.Tests.Math: that namespace would hide System.Math from every other test namespace.
namespace Vorsk.Engine.Tests.Numerics;

public class MathUtilTests
{
    /// <summary>
    /// Differences wrap into a half turn either way: 10 - 350 = -340 becomes 20, and 540 becomes
    /// 180. An exact half turn comes out as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-90f, 90f, 180f)]
    public void DeltaAngle_takes_the_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, MathUtil.DeltaAngle(from, to), 3);

    /// <summary>
    /// 1e-45 rounds to the smallest positive float. A tolerance purely relative to it would
    /// underflow to zero, so values next to zero need a floor.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f + 1e-7f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-3f, false)]
    public void Approximately_uses_a_relative_tolerance(float a, float b, bool expected) =>
        Assert.Equal(expected, MathUtil.Approximately(a, b));

    [Fact]
    public void Clamp_lerp_and_repeat_keep_their_ranges()
    {
        Assert.Equal(1f, MathUtil.Clamp01(3f));
        Assert.Equal(0f, MathUtil.Clamp01(-3f));
        Assert.Equal(-2, MathUtil.Clamp(-5, -2, 2));
        // Lerp limits t to 1 and stops at the end value; LerpUnclamped carries on to 20.
        Assert.Equal(10f, MathUtil.Lerp(0f, 10f, 2f));
        Assert.Equal(20f, MathUtil.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(0.25f, MathUtil.InverseLerp(10f, 20f, 12.5f));
        // An empty range gives 0 instead of the NaN of 0 / 0.
        Assert.Equal(0f, MathUtil.InverseLerp(5f, 5f, 5f));
        Assert.Equal(350f, MathUtil.Repeat(-10f, 360f), 3);
        // A quarter of the short 20 degree way from 350 to 10 is 5, hence 355.
        Assert.Equal(355f, MathUtil.LerpAngle(350f, 10f, 0.25f), 3);
        // With length 2 the value climbs to 2 and falls back, so 3 lies one past the peak and
        // gives 1.
        Assert.Equal(1f, MathUtil.PingPong(3f, 2f), 3);
        Assert.Equal(4f, MathUtil.MoveTowards(3f, 10f, 1f));
        // The remaining 0.5 is less than the step of 1, so the result stops at the target.
        Assert.Equal(10f, MathUtil.MoveTowards(9.5f, 10f, 1f));
    }

    [Fact]
    public void SmoothDamp_approaches_the_target_without_overshooting()
    {
        float value = 0f, velocity = 0f;
        float last = value;
        for (int i = 0; i < 200; i++)
        {
            // The velocity is carried by ref from step to step; resetting it would restart the
            // motion each time.
            value = MathUtil.SmoothDamp(value, 10f, ref velocity, 0.3f, 1f / 60f);
            Assert.True(value >= last - 1e-5f && value <= 10f + 1e-5f, $"step {i}: {value}");
            last = value;
        }
        Assert.Equal(10f, value, 2);

        var v3 = Vector3.Zero;
        var vel3 = Vector3.Zero;
        for (int i = 0; i < 200; i++) v3 = MathUtil.SmoothDamp(v3, new Vector3(1, -2, 3), ref vel3, 0.2f, 1f / 60f);
        Assert.True(Vector3.Distance(v3, new Vector3(1, -2, 3)) < 1e-2f);

        float angle = 350f, angularVelocity = 0f;
        for (int i = 0; i < 300; i++) angle = MathUtil.SmoothDampAngle(angle, 10f, ref angularVelocity, 0.2f, 1f / 60f);
        // Going from 350 to 10 crosses the full turn and may end near 370, so the angles are
        // compared by their difference.
        Assert.Equal(0f, MathUtil.DeltaAngle(angle, 10f), 1);
    }

    [Fact]
    public void Rotation_helpers_agree_with_each_other()
    {
        var q = MathUtil.FromToRotation(Vector3.UnitX, Vector3.UnitZ);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, q)) < 1e-5f);
        // Opposite vectors have a zero cross product and so give no rotation axis; the helper must
        // pick one itself.
        var opposite = MathUtil.FromToRotation(Vector3.UnitX, -Vector3.UnitX);
        Assert.True(Vector3.Distance(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, opposite)) < 1e-5f);
        Assert.Equal(90f, MathUtil.Angle(Quaternion.Identity, MathUtil.FromEuler(0, 90, 0)), 2);
        var look = MathUtil.LookRotation(new Vector3(1, 0, 1));
        Assert.Equal(45f, MathUtil.ToEuler(look).Y, 2);
    }
}
