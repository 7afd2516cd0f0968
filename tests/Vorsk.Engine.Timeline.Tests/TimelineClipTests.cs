/*
 * Checks the arithmetic of clips without running an engine: weights under eases, cross-fades
 * between overlapping clips, and the mapping from timeline time to local time.
 */
namespace Vorsk.Engine.Timeline.Tests;

public class TimelineClipTests
{
    [Theory]
    [InlineData(-0.1, 0)]
    [InlineData(0.0, 0)]     // the start with an ease-in: active but at the smallest weight
    [InlineData(0.5, 0.5)]
    [InlineData(1.0, 1)]
    [InlineData(2.0, 1)]
    [InlineData(2.5, 0.5)]
    [InlineData(3.0, 0)]
    public void Eases_ramp_the_weight_linearly_at_both_ends(double time, double expected)
    {
        var clip = new TimelineClip { Start = 0, Duration = 3, EaseInDuration = 1, EaseOutDuration = 1 };
        Assert.Equal(expected, clip.EvaluateWeight(time), 4);
        // At time 0 the weight rounds to 0 but must stay above it, so the clip counts as active;
        // at 3, the exclusive end, it must not.
        Assert.Equal(time is >= 0 and < 3, clip.EvaluateWeight(time) > 0);
    }

    [Theory]
    [InlineData(1.25, 0.75, 0.25)]
    [InlineData(1.5, 0.5, 0.5)]
    [InlineData(1.75, 0.25, 0.75)]
    public void Overlapping_clips_cross_fade_with_weights_that_sum_to_one(double time, double first, double second)
    {
        var track = new RecordingTrack();
        var a = track.CreateClip(null, 0, 2);
        var b = track.CreateClip(null, 1, 2);
        // The overlap from 1 s to 2 s becomes a fade only through this call. At 1.25 s a quarter
        // has passed: 0.75 and 0.25.
        track.PrepareClips();
        Assert.Equal(first, a.EvaluateWeight(time), 4);
        Assert.Equal(second, b.EvaluateWeight(time), 4);
    }

    [Theory]
    [InlineData(0.0, 0.5, 1.0, 0.5)]
    [InlineData(0.5, 0.5, 1.0, 1.0)]
    [InlineData(1.0, 0.0, 2.0, 2.0)]
    public void Local_time_applies_clip_in_and_speed(double time, double clipIn, double speed, double local)
    {
        var clip = new TimelineClip { Start = 0, Duration = 1, ClipIn = clipIn, TimeScale = speed };
        // Local time is clip-in plus elapsed time times speed, so the second row gives 0.5 + 0.5 ×
        // 1 = 1.0.
        Assert.Equal(local, clip.ToLocalTime(time), 6);
    }
}
