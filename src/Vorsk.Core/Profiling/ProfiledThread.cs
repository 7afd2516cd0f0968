namespace Vorsk.Core.Profiling;

/// <summary>
/// The shadow call stack of one Lua thread (the main state or a coroutine), with the times that tell
/// running from suspended. All times are stopwatch ticks.
/// </summary>
internal sealed class ProfiledThread
{
    const int BucketCount = 256;

    CallFrame[] _frames = new CallFrame[32];

    // Frames per hash of their call record: lets Find answer "not on the stack" without a walk, which is
    // the answer for nearly every call.
    readonly int[] _buckets = new int[BucketCount];

    public ProfiledThread(nint state) => State = state;

    /// <summary>The thread's lua_State.</summary>
    public nint State { get; }

    public int Count { get; private set; }

    public ref CallFrame Top => ref _frames[Count - 1];

    /// <summary>Time of the last hook event on this thread.</summary>
    public long LastEventTicks;

    /// <summary>When the thread last started running inside the call that resumed it.</summary>
    public long ResumedAtTicks;

    /// <summary>Yielded (or left behind by an error) while it still has frames.</summary>
    public bool Suspended;

    public long SuspendedSinceTicks;

    /// <summary>Sum of the thread's suspended spans; a frame's time excludes what was added while it ran.</summary>
    public long SuspendedTotalTicks;

    public void Push(in CallFrame frame)
    {
        if (Count == _frames.Length) Array.Resize(ref _frames, Count * 2);
        _frames[Count++] = frame;
        _buckets[Bucket(frame.CallInfo)]++;
    }

    public CallFrame Pop()
    {
        var frame = _frames[--Count];
        _buckets[Bucket(frame.CallInfo)]--;
        return frame;
    }

    /// <summary>Index of the frame of the call level <paramref name="callInfo"/>, nearest the top; -1 if none.</summary>
    public int Find(nint callInfo)
    {
        if (_buckets[Bucket(callInfo)] == 0) return -1;
        for (int i = Count - 1; i >= 0; i--)
            if (_frames[i].CallInfo == callInfo) return i;
        return -1;
    }

    static int Bucket(nint callInfo)
    {
        var bits = (ulong)callInfo;
        return (int)((bits >> 6) ^ (bits >> 14)) & (BucketCount - 1);
    }
}
