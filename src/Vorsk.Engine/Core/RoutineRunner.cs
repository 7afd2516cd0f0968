using System.Collections;

namespace Vorsk.Engine.Core;

/// <summary>
/// Runs frame routines. A routine runs at once up to its first yield, then resumes according to what it
/// yielded: <c>null</c> (or any other value) the next frame; <see cref="WaitForSeconds"/> once that much game
/// time has passed; <see cref="WaitForSecondsRealtime"/> after real time; an <see cref="AsyncOperation"/> in the
/// frame in which it is done; a nested <see cref="IEnumerator"/> runs as a child and the parent continues when
/// it ends; a <see cref="Routine"/> handle waits for that routine to end. An exception ends the routine and is
/// logged. Routines owned by a behaviour stop when the behaviour is destroyed.
/// <para>A routine started from inside another's first run (before it yielded) runs inside that run, on the
/// same stack; <see cref="MaxNestedStarts"/> such levels are allowed, and starting one more throws
/// <see cref="InvalidOperationException"/> to the starter (a script error for a Lua routine) instead of
/// recursing until the process dies of a stack overflow.</para>
/// </summary>
public sealed class RoutineRunner
{
    List<Routine> _nextFrame = new();
    List<Routine> _processing = new();
    readonly List<Routine> _timed = new();
    readonly List<Routine> _running = new();
    readonly Action<AsyncOperation> _onOperationDone;
    readonly Dictionary<AsyncOperation, List<Routine>> _waitingOnOperation = new();

    /// <summary>How many routines may be started one inside another's first run before it yields.</summary>
    public const int MaxNestedStarts = 16;

    int _startDepth;

    public RoutineRunner() => _onOperationDone = OnOperationDone;

    /// <summary>Number of routines that have not ended.</summary>
    public int RunningCount => _running.Count;

    public Routine Start(IEnumerator body, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (_startDepth >= MaxNestedStarts)
            throw new InvalidOperationException(
                "routines are nested more than " + MaxNestedStarts + " deep: each was started inside the previous one before it yielded");
        var routine = new Routine(body, owner);
        _running.Add(routine);
        _startDepth++;
        try
        {
            Advance(routine);
        }
        finally
        {
            _startDepth--;
        }
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null || !routine.IsRunning) return;
        End(routine);
    }

    /// <summary>Stops every routine owned by <paramref name="owner"/>.</summary>
    public void StopAll(Behaviour owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            if (i >= _running.Count) continue;
            var r = _running[i];
            if (ReferenceEquals(r.Owner, owner)) End(r);
        }
    }

    /// <summary>Stops every routine.</summary>
    public void StopAll()
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (i < _running.Count) End(_running[i]);
    }

    /// <summary>Resumes the routines due this frame. Routines that become due while this runs wait for the next frame.</summary>
    internal void Step()
    {
        (_processing, _nextFrame) = (_nextFrame, _processing);
        int frame = Time.FrameCount;
        for (int i = 0; i < _processing.Count; i++)
        {
            var r = _processing[i];
            if (!r.IsRunning) { r.Queued = false; continue; }
            // Yielded earlier in this same frame (a routine started or resumed in Update): "next frame" is the next one.
            if (r.QueuedFrame == frame) { _nextFrame.Add(r); continue; }
            r.Queued = false;
            Advance(r);
        }
        _processing.Clear();

        if (_timed.Count == 0) return;
        double gameNow = Time.GameTimeAsDouble;
        double realNow = Time.RealtimeSinceStartupAsDouble;
        // Only the routines that were sleeping when the pass began: one that wakes and sleeps again (even for
        // zero seconds) is looked at next frame, not in a loop within this one.
        int count = _timed.Count;
        int write = 0;
        for (int i = 0; i < count; i++)
        {
            var r = _timed[i];
            if (!r.IsRunning) continue;
            double now = r.WakeRealtime ? realNow : gameNow;
            if (now + 1e-6 < r.WakeTime)
            {
                _timed[write++] = r;
                continue;
            }
            r.Sleeping = false;
            Advance(r);
        }
        // Routines that went to sleep during the pass were appended after the first count entries.
        for (int i = count; i < _timed.Count; i++) _timed[write++] = _timed[i];
        _timed.RemoveRange(write, _timed.Count - write);
    }

    void Advance(Routine routine)
    {
        while (routine.IsRunning)
        {
            var frame = routine.Frames.Peek();
            bool more;
            try
            {
                more = frame.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                End(routine);
                return;
            }
            if (!routine.IsRunning) return; // stopped from inside its own body
            if (!more)
            {
                routine.Frames.Pop();
                if (routine.Frames.Count == 0)
                {
                    End(routine);
                    return;
                }
                continue;
            }
            switch (frame.Current)
            {
                case null:
                    QueueNextFrame(routine);
                    return;
                case WaitForSeconds wait:
                    Sleep(routine, Time.GameTimeAsDouble + wait.Seconds, realtime: false);
                    return;
                case WaitForSecondsRealtime wait:
                    Sleep(routine, Time.RealtimeSinceStartupAsDouble + wait.Seconds, realtime: true);
                    return;
                case AsyncOperation operation:
                    if (operation.IsDone)
                    {
                        QueueNextFrame(routine);
                        return;
                    }
                    routine.Waiting = operation;
                    if (!_waitingOnOperation.TryGetValue(operation, out var waiters))
                    {
                        waiters = new List<Routine>(1);
                        _waitingOnOperation.Add(operation, waiters);
                        operation.Completed += _onOperationDone;
                    }
                    waiters.Add(routine);
                    return;
                case IEnumerator nested:
                    routine.Frames.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    routine.Waiting = other;
                    other.Joiners.Add(routine);
                    return;
                default:
                    QueueNextFrame(routine);
                    return;
            }
        }
    }

    void Sleep(Routine routine, double wakeTime, bool realtime)
    {
        routine.WakeTime = wakeTime;
        routine.WakeRealtime = realtime;
        if (routine.Sleeping) return;
        routine.Sleeping = true;
        _timed.Add(routine);
    }

    void QueueNextFrame(Routine routine)
    {
        if (routine.Queued) return;
        routine.Queued = true;
        routine.QueuedFrame = Time.FrameCount;
        _nextFrame.Add(routine);
    }

    void OnOperationDone(AsyncOperation operation)
    {
        if (!_waitingOnOperation.Remove(operation, out var waiters)) return;
        foreach (var r in waiters)
        {
            if (!r.IsRunning || !ReferenceEquals(r.Waiting, operation)) continue;
            r.Waiting = null;
            Advance(r);
        }
    }

    // A stopped routine must not keep an operation that never finishes (a disposed loader) in the table.
    void ForgetWaiter(AsyncOperation operation, Routine routine)
    {
        if (!_waitingOnOperation.TryGetValue(operation, out var waiters)) return;
        waiters.Remove(routine);
        if (waiters.Count > 0) return;
        _waitingOnOperation.Remove(operation);
        operation.Completed -= _onOperationDone;
    }

    void End(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.IsRunning = false;
        if (routine.Waiting is AsyncOperation operation) ForgetWaiter(operation, routine);
        routine.Waiting = null;
        routine.Frames.Clear();
        _running.Remove(routine);
        if (routine.Joiners.Count == 0) return;
        var joiners = routine.Joiners.ToArray();
        routine.Joiners.Clear();
        foreach (var j in joiners)
        {
            if (!j.IsRunning || !ReferenceEquals(j.Waiting, routine)) continue;
            j.Waiting = null;
            Advance(j);
        }
    }
}
