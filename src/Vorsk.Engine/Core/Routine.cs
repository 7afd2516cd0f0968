using System.Collections;

namespace Vorsk.Engine.Core;

/// <summary>Handle of a running frame routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal object? Waiting;
    internal double WakeTime;
    internal bool WakeRealtime;
    internal bool Queued;
    internal bool Sleeping;
    internal int QueuedFrame;
    internal readonly List<Routine> Joiners = new(0);

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        Frames.Push(body);
        Owner = owner;
    }

    /// <summary>The behaviour whose destruction stops this routine, if any.</summary>
    public Behaviour? Owner { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
}
