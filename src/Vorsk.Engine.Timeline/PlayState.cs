namespace Vorsk.Engine.Timeline;

/// <summary>Whether a director is playing its timeline.</summary>
public enum PlayState
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
}
