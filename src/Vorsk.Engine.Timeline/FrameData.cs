namespace Vorsk.Engine.Timeline;

/// <summary>What a playable is told about the frame it is evaluated in.</summary>
public readonly struct FrameData
{
    public FrameData(PlayableDirector director, double time, double deltaTime, bool isPlayback)
    {
        Director = director;
        Time = time;
        DeltaTime = deltaTime;
        IsPlayback = isPlayback;
    }

    /// <summary>The director that evaluates the timeline.</summary>
    public PlayableDirector Director { get; }

    /// <summary>The director's time, in seconds from the timeline's start.</summary>
    public double Time { get; }

    /// <summary>Timeline seconds since the previous evaluation (0 for an evaluation at a set time).</summary>
    public double DeltaTime { get; }

    /// <summary>True while the director plays; false for an evaluation asked for by <see cref="PlayableDirector.Evaluate"/>.</summary>
    public bool IsPlayback { get; }
}
