namespace Vorsk.Engine.Core;

/// <summary>Yielded by a frame routine to sleep for a number of seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
