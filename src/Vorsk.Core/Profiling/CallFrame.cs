namespace Vorsk.Core.Profiling;

/// <summary>One running call on a thread's shadow stack.</summary>
internal struct CallFrame
{
    /// <summary>Lua's call record of this call level (see <see cref="LuaDebugInfo.CallInfo"/>).</summary>
    public nint CallInfo;

    /// <summary>Index into the profiler's function list.</summary>
    public int Function;

    public long StartTicks;

    /// <summary>Inclusive time of the calls it made (and of coroutines it resumed) so far.</summary>
    public long ChildTicks;

    /// <summary>The thread's suspended total when the call began; what has been added since is not the call's time.</summary>
    public long SuspendedAtStart;
}
