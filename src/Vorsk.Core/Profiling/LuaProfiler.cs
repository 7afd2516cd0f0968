using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Vorsk.Core.Logging;
using static Vorsk.Core.Profiling.LuaHookNative;

namespace Vorsk.Core.Profiling;

/// <summary>
/// Profiles a Lua state through its call and return hooks: per function the number of calls and the
/// inclusive and exclusive time. Main thread only, like Lua itself.
/// </summary>
/// <remarks>
/// Each Lua thread keeps a shadow stack of calls keyed by Lua's call record, which tells one call level
/// from another. That is how a return finds its call even when an error unwound the calls above it (they
/// get no return event), and how a tail call replaces its caller. Coroutines: the threads that are
/// running form a chain from the main state to the one running now; when control comes back down the
/// chain, the threads above yielded (or died), and their frames stop counting time until they run
/// again. The time a resumed coroutine ran is a child of the call that resumed it.
/// Once a function has been seen, an event allocates nothing.
/// </remarks>
public sealed unsafe class LuaProfiler
{
    // Coroutines that yielded and were never resumed are dropped beyond this many threads.
    const int ThreadLimit = 256;

    readonly Func<nint, bool> _isStateOpen;
    readonly Dictionary<FunctionKey, int> _index = new();
    readonly List<ProfiledFunction> _functions = new();
    readonly Dictionary<nint, ProfiledThread> _threads = new();
    readonly List<ProfiledThread> _running = new();
    readonly List<KeyValuePair<string, string>> _userData = new();
    ProfiledThread? _current;
    nint _state;
    bool _profiling;
    long _startTicks, _profiledTicks;
    string? _fault;

    /// <param name="isStateOpen">
    /// Whether a lua_State is still open. A state closed while it was profiled (a restart) is never
    /// touched again: its hook went with it.
    /// </param>
    public LuaProfiler(Func<nint, bool> isStateOpen) => _isStateOpen = isStateOpen;

    public bool IsProfiling => _profiling;

    /// <summary>The profiled state; 0 before the first start.</summary>
    public nint State => _state;

    /// <summary>Time profiled, from start to stop (or to now while profiling).</summary>
    public double ProfileMilliseconds => TicksToMilliseconds(ProfileTicks);

    long ProfileTicks => _profiledTicks + (_profiling ? Stopwatch.GetTimestamp() - _startTicks : 0);

    /// <summary>
    /// Starts a new profile of <paramref name="L"/>: the gathered times are dropped (the user data stays),
    /// a running profile is stopped first, and a profiler that was feeding on the hook gives it up.
    /// </summary>
    public void Start(nint L)
    {
        if (L == 0) return;
        Stop();
        if (LuaProfilerHook.Active is { } other && !ReferenceEquals(other, this)) other.Stop();
        _index.Clear();
        _functions.Clear();
        _threads.Clear();
        _running.Clear();
        _fault = null;
        _profiledTicks = 0;
        _state = L;
        var main = new ProfiledThread(L);
        _threads[L] = main;
        _running.Add(main);
        _current = main;
        _startTicks = Stopwatch.GetTimestamp();
        main.LastEventTicks = main.ResumedAtTicks = _startTicks;
        _profiling = true;
        LuaProfilerHook.Attach(this, L);
    }

    /// <summary>Removes the hook and closes the calls still running; the gathered times stay for saving.</summary>
    public void Stop()
    {
        if (!_profiling) return;
        long now = Stopwatch.GetTimestamp();
        _profiling = false;
        _profiledTicks += now - _startTicks;
        LuaProfilerHook.Detach(this, _state, _isStateOpen(_state));
        FinishOpenCalls();
        if (_fault is not null) NativeLog.Write("LuaProfile: profiling stopped early: " + _fault);
    }

    /// <summary>Adds a line to the report; a key given again gets the new value.</summary>
    public void AddUserData(string? key, string? value)
    {
        key ??= "";
        value ??= "";
        for (int i = 0; i < _userData.Count; i++)
        {
            if (_userData[i].Key != key) continue;
            _userData[i] = new(key, value);
            return;
        }
        _userData.Add(new(key, value));
    }

    /// <summary>Writes the report to <paramref name="filePath"/>, replacing the file; false (and logged) when it could not.</summary>
    public bool Save(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            NativeLog.Write("LuaProfile: no file to save the profile to");
            return false;
        }
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            File.WriteAllText(filePath, BuildReport(), new UTF8Encoding(false));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            NativeLog.Write($"LuaProfile: can't save the profile to {filePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>The report text: a header, the user data, then one line per function by exclusive time, longest first.</summary>
    public string BuildReport() => LuaProfileReport.Write(ProfileMilliseconds, _userData, Functions, _fault);

    /// <summary>The functions of the profile in report order: longest exclusive time first. Calls still running are not in it.</summary>
    public IReadOnlyList<LuaFunctionProfile> Functions =>
        _functions
            .Select(f => f.Snapshot())
            .OrderByDescending(f => f.ExclusiveTicks)
            .ThenByDescending(f => f.InclusiveTicks)
            .ThenBy(f => f.Label, StringComparer.Ordinal)
            .ToList();

    /// <summary>The user data in the order it was first added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> UserData => _userData;

    internal static double TicksToMilliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    // ---- Hook events ----

    internal void OnHook(nint L, LuaDebugInfo* ar)
    {
        if (!_profiling || _fault is not null) return;
        long now = Stopwatch.GetTimestamp();
        var current = _current;
        var thread = current is not null && current.State == L ? current : SwitchTo(L, ar->Event, now);
        switch (ar->Event)
        {
            case LUA_HOOKCALL:
                Enter(L, thread, ar, now, tailCall: false);
                break;
            case LUA_HOOKTAILCALL:
                Enter(L, thread, ar, now, tailCall: true);
                break;
            case LUA_HOOKRET:
                Leave(thread, ar->CallInfo, now);
                break;
        }
        thread.LastEventTicks = now;
    }

    /// <summary>Called with what escaped the event handling; the profile keeps what it had and takes no more events.</summary>
    internal void Fault(Exception e) => _fault ??= e.GetType().Name + ": " + e.Message;

    void Enter(nint L, ProfiledThread thread, LuaDebugInfo* ar, long now, bool tailCall)
    {
        nint callInfo = ar->CallInfo;
        int same = thread.Find(callInfo);
        if (same >= 0)
        {
            // The call level is taken already: a tail call replaced its caller, or an error unwound the
            // calls from there up without return events.
            FinishAbove(thread, same, thread.LastEventTicks);
            Finish(thread, tailCall ? now : thread.LastEventTicks);
        }
        int function = Resolve(L, ar);
        if (function < 0) return;
        var stats = _functions[function];
        stats.Calls++;
        stats.Active++;
        if (stats.TakesThread != 0) HookThreadArgument(L, ar, stats);
        thread.Push(new CallFrame
        {
            CallInfo = callInfo,
            Function = function,
            StartTicks = now,
            SuspendedAtStart = thread.SuspendedTotalTicks,
        });
    }

    void Leave(ProfiledThread thread, nint callInfo, long now)
    {
        int at = thread.Find(callInfo);
        if (at < 0) return; // a call that began before profiling did
        FinishAbove(thread, at, thread.LastEventTicks);
        Finish(thread, now);
    }

    void FinishAbove(ProfiledThread thread, int index, long end)
    {
        while (thread.Count > index + 1) Finish(thread, end);
    }

    void Finish(ProfiledThread thread, long end)
    {
        var frame = thread.Pop();
        long inclusive = end - frame.StartTicks - (thread.SuspendedTotalTicks - frame.SuspendedAtStart);
        if (inclusive < 0) inclusive = 0;
        long exclusive = Math.Max(0, inclusive - frame.ChildTicks);
        var stats = _functions[frame.Function];
        stats.ExclusiveTicks += exclusive;
        // A recursive function counts the time of its outermost call only.
        if (--stats.Active <= 0)
        {
            stats.Active = 0;
            stats.InclusiveTicks += inclusive;
        }
        if (thread.Count > 0) thread.Top.ChildTicks += inclusive;
    }

    // ---- Threads ----

    ProfiledThread SwitchTo(nint L, int hookEvent, long now)
    {
        int at = -1;
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].State == L) { at = i; break; }

        ProfiledThread target;
        if (at >= 0)
        {
            // Control came back to a thread that resumed others: every thread above it yielded, ended or died.
            for (int i = _running.Count - 1; i > at; i--) Suspend(_running[i], _running[i - 1]);
            _running.RemoveRange(at + 1, _running.Count - at - 1);
            target = _running[at];
        }
        else
        {
            if (!_threads.TryGetValue(L, out var known))
            {
                if (_threads.Count >= ThreadLimit) DropSuspendedThreads();
                known = new ProfiledThread(L);
                _threads[L] = known;
            }
            else if (known.Suspended)
            {
                // A resumed coroutine's first event is the return of its yield. A call instead means a new
                // coroutine at the address of one that died with frames left.
                if (hookEvent == LUA_HOOKRET) known.SuspendedTotalTicks += now - known.SuspendedSinceTicks;
                else FinishAll(known, known.SuspendedSinceTicks);
                known.Suspended = false;
            }
            target = known;
            target.ResumedAtTicks = now;
            target.LastEventTicks = now;
            _running.Add(target);
        }
        _current = target;
        return target;
    }

    void Suspend(ProfiledThread thread, ProfiledThread resumer)
    {
        if (resumer.Count > 0) resumer.Top.ChildTicks += thread.LastEventTicks - thread.ResumedAtTicks;
        if (thread.Count == 0)
        {
            _threads.Remove(thread.State);
            return;
        }
        thread.Suspended = true;
        thread.SuspendedSinceTicks = thread.LastEventTicks;
    }

    void DropSuspendedThreads()
    {
        foreach (var thread in _threads.Values.Where(t => t.Suspended).ToList())
        {
            FinishAll(thread, thread.SuspendedSinceTicks);
            _threads.Remove(thread.State);
        }
    }

    void FinishAll(ProfiledThread thread, long end)
    {
        while (thread.Count > 0) Finish(thread, end);
    }

    /// <summary>Closes every call still on a stack, each at the last event of its thread.</summary>
    void FinishOpenCalls()
    {
        long end = 0;
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var thread = _running[i];
            end = Math.Max(end, thread.LastEventTicks);
            FinishAll(thread, end);
            if (i > 0 && _running[i - 1].Count > 0) _running[i - 1].Top.ChildTicks += end - thread.ResumedAtTicks;
        }
        foreach (var thread in _threads.Values)
            if (thread.Suspended) FinishAll(thread, thread.SuspendedSinceTicks);
        _threads.Clear();
        _running.Clear();
        _current = null;
    }

    // ---- Functions ----

    int Resolve(nint L, LuaDebugInfo* ar)
    {
        fixed (byte* source = "S"u8)
            if (lua_getinfo(L, source, ar) == 0) return -1;
        bool isC = ar->What != null && ar->What[0] == (byte)'C';
        FunctionKey key;
        if (isC)
        {
            fixed (byte* function = "f"u8)
                if (lua_getinfo(L, function, ar) == 0) return -1;
            key = new FunctionKey(lua_topointer(L, -1), -1, -1);
            lua_settop(L, -2);
        }
        else
        {
            key = new FunctionKey((nint)ar->Source, ar->LineDefined, ar->LastLineDefined);
        }

        if (_index.TryGetValue(key, out int index))
        {
            var known = _functions[index];
            known.Name ??= ReadName(L, ar);
            return index;
        }

        bool isMainChunk = ar->What != null && ar->What[0] == (byte)'m';
        var stats = new ProfiledFunction(
            Marshal.PtrToStringUTF8((nint)ar->ShortSource) ?? "?",
            isC ? -1 : ar->LineDefined,
            isMainChunk ? "main chunk" : ReadName(L, ar),
            isC);
        index = _functions.Count;
        _functions.Add(stats);
        _index.Add(key, index);
        return index;
    }

    /// <summary>
    /// A coroutine takes its hook from the thread that created it, so one created before the profile started
    /// has none: it gets ours when a hooked thread hands it to a C function such as coroutine.resume.
    /// </summary>
    static void HookThreadArgument(nint L, LuaDebugInfo* ar, ProfiledFunction stats)
    {
        if (lua_getlocal(L, ar, 1) == null)
        {
            stats.TakesThread = 0;
            return;
        }
        bool isThread = lua_type(L, -1) == LUA_TTHREAD;
        if (stats.TakesThread < 0) stats.TakesThread = isThread ? (sbyte)1 : (sbyte)0;
        if (isThread)
        {
            nint thread = lua_tothread(L, -1);
            if (thread != 0 && lua_gethook(thread) != LuaProfilerHook.Pointer) LuaProfilerHook.HookThread(thread);
        }
        lua_settop(L, -2);
    }

    static string? ReadName(nint L, LuaDebugInfo* ar)
    {
        fixed (byte* name = "n"u8)
            if (lua_getinfo(L, name, ar) == 0 || ar->Name == null) return null;
        return Marshal.PtrToStringUTF8((nint)ar->Name);
    }
}
