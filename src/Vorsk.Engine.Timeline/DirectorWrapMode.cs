namespace Vorsk.Engine.Timeline;

/// <summary>What a director does when its time reaches the timeline's duration.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays on the last frame, still playing, until stopped.</summary>
    Hold = 0,
    /// <summary>Starts again from the beginning; clips that ended become active again.</summary>
    Loop = 1,
    /// <summary>Stops: every running clip ends once and the director reports it stopped.</summary>
    None = 2,
}
