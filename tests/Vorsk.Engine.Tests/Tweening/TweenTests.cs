/*
 * Checks tweens and easing curves by stepping a headless engine and comparing the values that
 * reach the setters. The first frame adds no tween time, so n frames stand for (n - 1) * 0.1 s: 6
 * frames are 0.5 s. Most expected numbers rest on that count, so a change to the step length or to
 * the first frame shifts them. The easing tests at the end call Easing.Evaluate directly and need
 * no engine.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Tweening;
using System.Numerics;

// Not Vorsk.Engine.Tests.Tween: that namespace would hide the Tween type from every other test namespace.
namespace Vorsk.Engine.Tests.Tweening;

public class TweenTests
{
    [Fact]
    public void A_float_tween_applies_the_start_at_once_then_reaches_the_end_exactly_and_completes()
    {
        using var engine = TestEngine.Create();
        var values = new List<float>();
        int completed = 0;
        var tween = Tween.To(0f, 10f, 1f, values.Add).SetEase(Ease.Linear).OnComplete(() => completed++);

        engine.Steps(12);

        // One value for each of the times 0, 0.1, ... 1.0 makes 11. The twelfth frame must add
        // none, because the tween has already completed and left the manager.
        Assert.Equal(11, values.Count);
        Assert.Equal(0f, values[0]);
        Assert.Equal(5f, values[5], 4);
        Assert.Equal(10f, values[^1]);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, engine.GetSystem<TweenManager>()!.ActiveCount);
    }

    [Fact]
    public void Vector_tweens_ease_each_component()
    {
        using var engine = TestEngine.Create();
        Vector2 v2 = default;
        Vector3 v3 = default;
        Vector4 v4 = default;
        Tween.To(Vector2.Zero, new Vector2(2, 4), 1f, v => v2 = v).SetEase(Ease.InQuad);
        Tween.To(Vector3.One, new Vector3(3, 3, 3), 1f, v => v3 = v).SetEase(Ease.Linear);
        Tween.To(Vector4.Zero, new Vector4(1, 2, 3, 4), 1f, v => v4 = v).SetEase(Ease.OutQuad);

        engine.Steps(6); // half way

        // At half time InQuad gives 0.25, so (2, 4) becomes (0.5, 1). Linear takes 1 to 3 half
        // way, to 2, and OutQuad gives 0.75, so the 4 in the last vector becomes 3.
        Assert.True(Vector2.Distance(new Vector2(0.5f, 1f), v2) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), v3) < 1e-4f);
        Assert.True(Vector4.Distance(new Vector4(0.75f, 1.5f, 2.25f, 3f), v4) < 1e-4f);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_a_getter_tween_starts_from_the_value_after_the_delay()
    {
        using var engine = TestEngine.Create();
        float volume = 1f;
        var fade = Tween.To(() => volume, v => volume = v, 0f, 0.5f).SetEase(Ease.Linear).SetDelay(0.3f);
        engine.Step();
        volume = 0.8f; // changed during the delay
        engine.Steps(3);
        // Four frames make 0.3 s, just the length of the delay. The value set during the delay
        // must still stand; a start value read at creation would bring back 1.
        Assert.Equal(0.8f, volume, 4);

        engine.Steps(3);
        // Now about 0.3 s into a 0.5 s fade, so roughly 0.8 * 0.4 = 0.32. The wide range leaves
        // room for a frame of rounding at the end of the delay.
        Assert.InRange(volume, 0.1f, 0.7f);
        engine.Steps(4);
        Assert.Equal(0f, volume);
        Assert.True(fade.IsComplete);
    }

    [Fact]
    public void Kill_stops_without_completing_unless_asked_to_complete()
    {
        using var engine = TestEngine.Create();
        float a = -1, b = -1;
        int aDone = 0, bDone = 0;
        var ta = Tween.To(0f, 1f, 1f, v => a = v).SetEase(Ease.Linear).OnComplete(() => aDone++);
        var tb = Tween.To(0f, 1f, 1f, v => b = v).SetEase(Ease.Linear).OnComplete(() => bDone++);
        engine.Steps(3);

        ta.Kill();
        tb.Kill(complete: true);
        engine.Steps(3);

        // Three frames make 0.2 s. The plain kill freezes the value there without calling
        // OnComplete, while the completing kill jumps to the end value and calls it once.
        Assert.Equal(0.2f, a, 4);
        Assert.Equal(0, aDone);
        Assert.True(ta.IsKilled);
        Assert.Equal(1f, b);
        Assert.Equal(1, bDone);
        Assert.Equal(0, engine.GetSystem<TweenManager>()!.ActiveCount);
    }

    [Fact]
    public void Tweens_can_be_killed_by_target_and_stop_when_their_target_object_is_destroyed()
    {
        using var engine = TestEngine.Create();
        var obj = new SceneObject("faded");
        int updatesAfterDestroy = 0;
        bool destroyed = false;
        // The 10 s length keeps these tweens from ending by themselves, so an empty manager at the
        // end can only come from the kill and the destroy.
        Tween.To(0f, 1f, 10f, _ => { if (destroyed) updatesAfterDestroy++; }).SetTarget(obj);
        var key = new object();
        Tween.To(0f, 1f, 10f, _ => { }).SetTarget(key);
        Tween.To(0f, 1f, 10f, _ => { }).SetTarget(key);
        engine.Step();

        Assert.Equal(2, engine.GetSystem<TweenManager>()!.Kill(key));
        EngineObject.Destroy(obj);
        engine.Step();
        // Set after the frame that follows Destroy, so an update during that frame is not counted;
        // only later ones would fail the test.
        destroyed = true;
        engine.Steps(2);

        Assert.Equal(0, updatesAfterDestroy);
        Assert.Equal(0, engine.GetSystem<TweenManager>()!.ActiveCount);
    }

    [Fact]
    public void Loops_restart_or_run_back_and_forth()
    {
        using var engine = TestEngine.Create();
        var restart = new List<float>();
        var yoyo = new List<float>();
        Tween.To(0f, 1f, 0.2f, restart.Add).SetEase(Ease.Linear).SetLoops(2);
        var back = Tween.To(0f, 1f, 0.2f, yoyo.Add).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);

        engine.Steps(6);

        // Values fall at 0, 0.1, 0.2, 0.3 and 0.4 s. At 0.2 s the restarting tween is already at
        // the start of its second loop and gives 0, while the yoyo tween gives its turning point,
        // 1. Rounding hides the small errors of adding up float steps.
        Assert.Equal(new[] { 0f, 0.5f, 0f, 0.5f, 1f }, restart.Select(v => MathF.Round(v, 3)));
        Assert.Equal(new[] { 0f, 0.5f, 1f, 0.5f, 0f }, yoyo.Select(v => MathF.Round(v, 3)));
        Assert.True(back.IsComplete);
    }

    [Fact]
    public void Time_scale_slows_a_tween_unless_it_ignores_time_scale()
    {
        using var engine = TestEngine.Create();
        Time.TimeScale = 0.5f;
        float scaled = 0, unscaled = 0;
        Tween.To(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        Tween.To(0f, 1f, 1f, v => unscaled = v).SetEase(Ease.Linear).SetIgnoreTimeScale();

        engine.Steps(5);

        // Five frames make 0.4 s, which the scale of 0.5 halves to 0.2 s for the first tween only.
        Assert.Equal(0.2f, scaled, 4);
        Assert.Equal(0.4f, unscaled, 4);
    }

    [Fact]
    public void A_throwing_callback_kills_only_its_tween_and_callbacks_may_start_new_tweens()
    {
        using var engine = TestEngine.Create();
        // The output switch is static, so the finally block turns it back on even when an
        // assertion fails.
        Log.ConsoleOutput = false;
        try
        {
            var bad = Tween.To(0f, 1f, 1f, _ => throw new InvalidOperationException("bad setter"));
            float chained = -1;
            Tween.To(0f, 1f, 0.1f, _ => { }).OnComplete(() => Tween.To(5f, 6f, 0.1f, v => chained = v).SetEase(Ease.Linear));

            // The 0.1 s tween ends in the second frame and starts the chained one from its
            // callback. The remaining frames give that one time to run its own 0.1 s and reach 6.
            engine.Steps(4);

            Assert.True(bad.IsKilled);
            Assert.Equal(6f, chained);
        }
        finally { Log.ConsoleOutput = true; }
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // The ends must match exactly, and points close to them within one decimal place, so a
        // curve that only special-cases 0 and 1 and jumps beside them would fail.
        Assert.Equal(0f, Easing.Evaluate(ease, 0.0001f), 1);
        Assert.Equal(1f, Easing.Evaluate(ease, 0.9999f), 1);
    }

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reads the enum itself, so a newly added Ease is tested without a change here.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    /// <summary>
    /// The values follow from the usual formulas at 0.5: InCubic is 0.5 cubed, InSine is 1 -
    /// cos(45°) = 0.29289 and InExpo is 2 to the power -5 = 0.03125. The Out forms mirror the In
    /// forms: OutCubic is 1 - 0.125 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    public void Eases_have_their_usual_midpoints(Ease ease, float atHalf) =>
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);

    /// <summary>
    /// The sample points lie where these curves leave the range 0 to 1, so code that uses an eased
    /// value must not assume it stays within that range.
    /// </summary>
    [Fact]
    public void Back_and_elastic_overshoot()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }
}
