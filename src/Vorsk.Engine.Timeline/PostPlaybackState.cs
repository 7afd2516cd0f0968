namespace Vorsk.Engine.Timeline;

/// <summary>What an activation track leaves its object as when the director stops.</summary>
public enum PostPlaybackState
{
    /// <summary>Back to what it was when the timeline started.</summary>
    Revert = 0,
    Active = 1,
    Inactive = 2,
    /// <summary>As the last evaluated frame left it.</summary>
    LeaveAsIs = 3,
}
