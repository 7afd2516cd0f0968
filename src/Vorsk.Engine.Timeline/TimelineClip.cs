namespace Vorsk.Engine.Timeline;

/// <summary>
/// A clip on a track: when its content (<see cref="Asset"/>) plays, and how it fades in and out. Where two clips
/// of one track overlap, the later one blends in over the overlap and the earlier one blends out over it, so
/// their weights cross-fade.
/// </summary>
public sealed class TimelineClip
{
    /// <summary>Shown in tools and logs.</summary>
    public string DisplayName = string.Empty;

    /// <summary>Start on the timeline, in seconds.</summary>
    public double Start;

    /// <summary>Length on the timeline, in seconds.</summary>
    public double Duration = 1;

    /// <summary>Seconds over which the weight rises from 0 to 1 at the start.</summary>
    public double EaseInDuration;

    /// <summary>Seconds over which the weight falls from 1 to 0 at the end.</summary>
    public double EaseOutDuration;

    /// <summary>Seconds of the content skipped at the clip's start.</summary>
    public double ClipIn;

    /// <summary>Speed of the content against the timeline (2 plays it twice as fast).</summary>
    public double TimeScale = 1;

    /// <summary>The content; null plays nothing.</summary>
    public PlayableAsset? Asset;

    // Overlap with the neighbours on the same track, worked out when the track is prepared.
    internal double BlendInDuration;
    internal double BlendOutDuration;

    /// <summary>End on the timeline, in seconds.</summary>
    public double End => Start + Duration;

    /// <summary>The clip's weight at timeline time <paramref name="time"/>: 0 outside [Start, End), ramps over the ease and blend times.</summary>
    public float EvaluateWeight(double time)
    {
        if (time < Start || time >= End || Duration <= 0) return 0;
        double into = time - Start, left = End - time;
        double rampIn = Math.Max(EaseInDuration, BlendInDuration), rampOut = Math.Max(EaseOutDuration, BlendOutDuration);
        double weight = 1;
        if (rampIn > 0 && into < rampIn) weight = into / rampIn;
        if (rampOut > 0 && left < rampOut) weight = Math.Min(weight, left / rampOut);
        // A clip that starts exactly now is active even with a ramp: a begin at its first frame, not a frame later.
        return (float)Math.Max(weight, 1e-6);
    }

    /// <summary>The content's local time at timeline time <paramref name="time"/>.</summary>
    public double ToLocalTime(double time) => ClipIn + Math.Clamp(time - Start, 0, Duration) * TimeScale;
}
