namespace Vorsk.Engine.Core;

/// <summary>Yielded by a frame routine to sleep for a number of seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>Seconds of game time to wait.</summary>
    public float Seconds { get; }
}
