namespace Vorsk.Engine.Core;

/// <summary>Yielded by a frame routine to sleep for seconds of real time (ignores time scale and pause).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>Seconds of real time to wait.</summary>
    public float Seconds { get; }
}
