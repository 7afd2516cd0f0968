/*
 * Checks curve evaluation against values known in closed form, for linear, constant and Hermite
 * segments, and the mapping of playback time into a clip. Curves are built directly from keys and
 * need no engine.
 */
using Vorsk.Engine.Animation.Clips;

namespace Vorsk.Engine.Animation.Tests.Clips;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 3f)]
    [InlineData(1f, 6f)]
    [InlineData(2f, 6f)]
    public void Linear_segments_follow_the_line_and_hold_outside(float t, float expected)
    {
        // Keys without a stated mode interpolate linearly: at 0.25 the value is 2 + 0.25 × (6 - 2)
        // = 3. Outside the keys the nearest end value holds.
        var curve = new AnimationCurve(new Keyframe(0f, 2f), new Keyframe(1f, 6f));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    /// <summary>
    /// A key's value applies from its own time onwards, so t = 1 already gives 5 while 0.99 still
    /// gives 1.
    /// </summary>
    [Fact]
    public void Constant_keys_hold_until_the_next_key()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 1f, CurveInterpolation.Constant), new Keyframe(1f, 5f, CurveInterpolation.Constant), new Keyframe(2f, 9f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.Equal(5f, curve.Evaluate(1.5f));
    }

    [Fact]
    public void Hermite_with_matching_tangents_reproduces_a_cubic()
    {
        // f(t) = t^3 - t on [-1, 2]: keys with the exact slopes f'(t) = 3t^2 - 1 give the cubic itself.
        static float F(float t) => t * t * t - t;
        // The slopes are per unit of time, 2 at t = -1 and 11 at t = 2. The segment is 3 long, so
        // evaluation must scale the tangents by that length to match the cubic.
        static float D(float t) => 3 * t * t - 1;
        var curve = new AnimationCurve(
            new Keyframe(-1f, F(-1f), CurveInterpolation.Hermite, D(-1f), D(-1f)),
            new Keyframe(2f, F(2f), CurveInterpolation.Hermite, D(2f), D(2f)));
        // 0.125 is exact in binary, so the loop reaches the end key at 2 without drift.
        for (float t = -1f; t <= 2f; t += 0.125f) Assert.Equal(F(t), curve.Evaluate(t), 4);
    }

    [Fact]
    public void Hermite_with_flat_tangents_is_smoothstep()
    {
        // Tangents left out are zero. The segment is 2 long, hence the curve is sampled at 2x for
        // a normalised x.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, CurveInterpolation.Hermite), new Keyframe(2f, 1f, CurveInterpolation.Hermite));
        for (float x = 0f; x <= 1f; x += 0.1f) Assert.Equal(x * x * (3 - 2 * x), curve.Evaluate(2f * x), 5);
    }

    [Fact]
    public void Cursor_gives_the_same_values_forwards_backwards_and_jumping()
    {
        var keys = new Keyframe[20];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(i * 0.5f, MathF.Sin(i), CurveInterpolation.Hermite, MathF.Cos(i), MathF.Cos(i));
        var curve = new AnimationCurve(keys);
        int cursor = 0;
        // One cursor is carried through all the lookups: small steps, long jumps both ways, a time
        // exactly on a key (5.0) and times beyond both ends. A stale cursor may cost time but must
        // not alter the result.
        float[] times = [0.1f, 0.2f, 3.3f, 3.4f, 9.4f, 0.05f, 5.5f, 5.0f, 4.99f, 12f, -3f];
        foreach (var t in times) Assert.Equal(curve.Evaluate(t), curve.Evaluate(t, ref cursor));
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f));
        Assert.Equal(5f, curve.Evaluate(0.5f), 5);
    }

    [Theory]
    [InlineData(ClipWrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(ClipWrapMode.Loop, -0.5f, 1.5f)]
    [InlineData(ClipWrapMode.Clamp, 2.5f, 2f)]
    [InlineData(ClipWrapMode.Clamp, -1f, 0f)]
    public void Wrap_modes_map_playback_time_into_the_clip(ClipWrapMode mode, float time, float expected)
    {
        var clip = new AnimationClip("c") { WrapMode = mode };
        // The last key at 2 sets the clip length. Looping must bring negative time back into
        // range, so -0.5 becomes 1.5, which a plain remainder would not do.
        clip.AddCurve("", "position.x", AnimationCurve.Linear(0, 0, 2, 1));
        Assert.Equal(expected, clip.WrapTime(time), 5);
    }
}
