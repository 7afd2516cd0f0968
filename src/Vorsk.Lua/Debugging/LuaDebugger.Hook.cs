/*
 * Stops the game's Lua code at breakpoints, steps, pauses and uncaught errors. Lua calls Hook,
 * which passes the event to OnHook of the debugger in s_active; OnHook adjusts the hook mask and
 * sends line events to OnLine, which decides whether to call Stop. Stop holds the thread inside
 * the hook and hands requests from _inbox to Handle until one resumes the game, with Resume
 * setting the step mode on the way. The mask a Lua thread needs follows from _pausePending, _step
 * and _files, so a change to these takes effect through ApplyMask or at the next hook event.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using static Vorsk.Lua.LuaNative;

namespace Vorsk.Lua.Debugging;

public sealed unsafe partial class LuaDebugger
{
    enum StepKind { None, In, Over, Out }

    /// <summary>A script file with breakpoints, by the path the client gave.</summary>
    sealed class BreakpointFile(string path)
    {
        /// <summary>
        /// Kept exactly as sent, because SetBreakpoints finds the earlier entry by plain string
        /// equality; SamePath normalizes its own copy.
        /// </summary>
        public string Path { get; } = path;
        /// <summary>
        /// One breakpoint per line: a later one for the same line replaces the earlier.
        /// </summary>
        public Dictionary<int, DebugBreakpoint> ByLine { get; } = new();
    }

    /// <summary>What a chunk's source string (by its address, checked against its bytes) matched.</summary>
    sealed class SourceEntry(byte[] bytes, BreakpointFile? file)
    {
        /// <summary>
        /// A managed copy, since Lua can free a source string and put another one at the same
        /// address.
        /// </summary>
        public byte[] Bytes { get; } = bytes;
        public BreakpointFile? File { get; } = file;
    }

    readonly List<BreakpointFile> _files = new();
    /// <summary>
    /// Entries point into _files, null matches included, so the cache has to be cleared whenever
    /// the breakpoints change.
    /// </summary>
    readonly Dictionary<nint, SourceEntry> _sourceCache = new();
    int _nextBreakpointId = 1;
    /// <summary>
    /// Volatile because the connection's message callback sets it on arrival of a pause request,
    /// before Handle sees the request; a line hook already running can then stop inside a long
    /// call.
    /// </summary>
    volatile bool _pausePending;
    StepKind _step;
    nint _stepThread;
    /// <summary>
    /// Stack depth of the frame the step started from, compared with Depth in OnLine.
    /// </summary>
    int _stepDepth;
    bool _stopped;
    bool _errorStops;

    static delegate* unmanaged[Cdecl]<nint, LuaDebugRecord*, void> HookFunction => &Hook;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Hook(nint L, LuaDebugRecord* ar)
    {
        var debugger = s_active;
        if (debugger is null)
        {
            // A coroutine that still carries the hook after the client left.
            lua_sethook(L, null, 0, 0);
            return;
        }
        // Evaluation during a stop runs Lua code that can fire this hook again; ignoring it
        // prevents a stop within a stop.
        if (debugger._stopped) return;
        try
        {
            debugger.OnHook(L, ar);
        }
        catch (Exception e)
        {
            // An exception must not leave an unmanaged callback, as that would end the process, so
            // it is logged here.
            debugger._log?.Invoke("debugger: hook failed: " + e);
        }
    }

    void OnHook(nint L, LuaDebugRecord* ar)
    {
        int mask = lua_gethookmask(L);
        if (_pausePending || _step != StepKind.None)
        {
            // A step or pause can end in a function without breakpoints, so line events are needed
            // everywhere and call events are not.
            if (mask != LUA_MASKLINE) lua_sethook(L, HookFunction, LUA_MASKLINE, 0);
            // The event may still be a call or return from the previous mask; it has served to
            // switch the mask and is dropped.
            if (ar->Event == LUA_HOOKLINE) OnLine(L, ar);
            return;
        }
        if (_files.Count == 0)
        {
            // Nothing to look for: the thread runs without the hook again.
            ApplyMask(L);
            return;
        }
        const int calls = LUA_MASKCALL | LUA_MASKRET;
        bool lines;
        switch (ar->Event)
        {
            case LUA_HOOKCALL:
            case LUA_HOOKTAILCALL:
                lines = HasBreakpoints(L, ar);
                break;
            case LUA_HOOKRET:
            {
                // On a return event level 0 is still the function being left, so the mask is
                // chosen for its caller at level 1. If a function with breakpoints calls a helper
                // without them, the call turns the line hook off and the return turns it on again.
                LuaDebugRecord caller;
                lines = lua_getstack(L, 1, &caller) != 0 && HasBreakpoints(L, &caller);
                break;
            }
            case LUA_HOOKLINE:
                if ((mask & calls) != calls)
                {
                    // Back from stepping: the line hook stays only in functions with breakpoints.
                    lines = HasBreakpoints(L, ar);
                    lua_sethook(L, HookFunction, calls | (lines ? LUA_MASKLINE : 0), 0);
                    if (!lines) return;
                }
                // Also reached right after the mask was restored, so a breakpoint on this very
                // line is not missed.
                OnLine(L, ar);
                return;
            default:
                lines = HasBreakpoints(L, ar);
                break;
        }
        int wanted = calls | (lines ? LUA_MASKLINE : 0);
        // Runs on each call and return while breakpoints are set, so the hook is set again only
        // when the mask differs.
        if (wanted != mask) lua_sethook(L, HookFunction, wanted, 0);
    }

    /// <summary>
    /// Puts the hook the current mode needs on a Lua thread (the main state, or a coroutine about to resume): none
    /// while there is nothing to stop at (the state's watchdog then has its hook back), call and return hooks while
    /// breakpoints are set, the line hook while stepping or pausing.
    /// </summary>
    void ApplyMask(nint L)
    {
        if (L == 0) return;
        bool main = _server is { } server && L == server.State;
        if (_pausePending || _step != StepKind.None || _files.Count > 0)
        {
            if (main) _server!.DebugHookActive = true;
            if (_pausePending || _step != StepKind.None)
            {
                lua_sethook(L, HookFunction, LUA_MASKLINE, 0);
                return;
            }
            // The function already running at level 0 will raise no call event, so whether it
            // needs the line hook is settled here.
            LuaDebugRecord ar;
            bool lines = lua_getstack(L, 0, &ar) != 0 && HasBreakpoints(L, &ar);
            lua_sethook(L, HookFunction, LUA_MASKCALL | LUA_MASKRET | (lines ? LUA_MASKLINE : 0), 0);
            return;
        }
        // Another hook, such as the watchdog's, is left in place.
        if (lua_gethook(L) != (nint)HookFunction) return;
        lua_sethook(L, null, 0, 0);
        if (main) _server!.DebugHookActive = false;
    }

    void OnLine(nint L, LuaDebugRecord* ar)
    {
        // "S" fills the source fields that FileOf and IsScriptSource read, "l" fills CurrentLine.
        // Breakpoints are tested before pause and step, so a line that meets several of them is
        // reported as a breakpoint.
        fixed (byte* what = "Sl\0"u8) lua_getinfo(L, what, ar);
        if (FileOf(ar) is { } file && file.ByLine.TryGetValue(ar->CurrentLine, out var breakpoint) && breakpoint.Error is null)
        {
            // The condition comes first, so a hit is counted only when it holds. If the count says
            // no, the pause and step checks below still apply.
            if (ConditionHolds(L, breakpoint) && breakpoint.CountHit())
            {
                Stop(L, "breakpoint", null);
                return;
            }
        }
        // A pending pause or step survives lines of the layer's own chunks and ends at the next
        // script line.
        if (!IsScriptSource(ar)) return;
        if (_pausePending)
        {
            _pausePending = false;
            Stop(L, "pause", null);
            return;
        }
        if (_step == StepKind.None) return;
        // With a step started at depth 3, a called function runs at depth 4 and is passed over.
        // Over stops at depth 3 or less, Out at 2 or less, both on the starting thread; In stops
        // at the next script line on whichever thread runs it.
        bool stop = _step switch
        {
            StepKind.In => true,
            StepKind.Over => L == _stepThread && Depth(L) <= _stepDepth,
            StepKind.Out => L == _stepThread && Depth(L) < _stepDepth,
            _ => false,
        };
        if (stop) Stop(L, "step", null);
    }

    bool ConditionHolds(nint L, DebugBreakpoint breakpoint)
    {
        if (breakpoint.Condition is not { } condition) return true;
        var result = Evaluate(L, 0, condition, truthOnly: true);
        if (result.Error is { } error)
        {
            // A condition that fails stops, so the mistake is seen where it is.
            Event("output", new JsonObject { ["category"] = "console", ["output"] = $"breakpoint condition '{condition}' failed: {error}\n" });
            return true;
        }
        return result.Truth;
    }

    /// <summary>Chunks of script files and strings; the layer's own chunks ("=[vorsk]", "=[bind]") and C functions are not.</summary>
    static bool IsScriptSource(LuaDebugRecord* ar)
    {
        if (ar->Source == null || ar->SourceLength == 0) return false;
        if (ar->What != null && ar->What[0] == (byte)'C') return false;
        // "=[bind]" is rejected, while "=stdin" or a lone "=" counts as script source.
        return !(ar->Source[0] == (byte)'=' && ar->SourceLength > 1 && ar->Source[1] == (byte)'[');
    }

    /// <summary>
    /// Counts levels by probing until lua_getstack reports none; C functions count too.
    /// </summary>
    static int Depth(nint L)
    {
        LuaDebugRecord ar;
        int level = 0;
        while (lua_getstack(L, level, &ar) != 0) level++;
        return level;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool HasBreakpoints(nint L, LuaDebugRecord* ar)
    {
        fixed (byte* what = "S\0"u8) lua_getinfo(L, what, ar);
        return FileOf(ar) is not null;
    }

    /// <summary>The breakpoint file of the function in <paramref name="ar"/> (its "S" fields filled), or null.</summary>
    BreakpointFile? FileOf(LuaDebugRecord* ar)
    {
        if (ar->Source == null) return null;
        var bytes = new ReadOnlySpan<byte>(ar->Source, (int)ar->SourceLength);
        // The address alone proves nothing, so the bytes must match as well; otherwise the entry
        // is rebuilt and overwritten.
        if (_sourceCache.TryGetValue((nint)ar->Source, out var entry) && bytes.SequenceEqual(entry.Bytes)) return entry.File;
        entry = new SourceEntry(bytes.ToArray(), MatchFile(Encoding.UTF8.GetString(bytes)));
        _sourceCache[(nint)ar->Source] = entry;
        return entry.File;
    }

    /// <summary>
    /// The first match in _files wins when several client paths end with the same chunk name.
    /// </summary>
    BreakpointFile? MatchFile(string source)
    {
        if (ScriptPath(source) is not { } path) return null;
        foreach (var file in _files)
            if (SamePath(file.Path, path)) return file;
        return null;
    }

    /// <summary>The file name of a chunk loaded from a file ("@path"), slashes forward; null for other chunks.</summary>
    static string? ScriptPath(string source)
    {
        if (source.Length < 2 || source[0] != '@') return null;
        var path = source[1..].Replace('\\', '/');
        while (path.StartsWith("./", StringComparison.Ordinal)) path = path[2..];
        return path;
    }

    /// <summary>
    /// A client's absolute path against a chunk's file name: equal when the chunk's name is absolute, else when the
    /// client's path ends with it at a folder boundary.
    /// </summary>
    static bool SamePath(string clientPath, string chunkPath)
    {
        var client = clientPath.Replace('\\', '/');
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (Path.IsPathRooted(chunkPath)) return string.Equals(Normalize(client), Normalize(chunkPath), comparison);
        // The added slash keeps the match on a folder boundary: "/game/ui/main.lua" matches
        // "ui/main.lua" but not "i/main.lua".
        return client.Equals(chunkPath, comparison) || client.EndsWith("/" + chunkPath, comparison);

        static string Normalize(string p)
        {
            try
            {
                return Path.GetFullPath(p).Replace('\\', '/');
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                // A path that cannot be resolved is compared as it stands.
                return p;
            }
        }
    }

    /// <summary>
    /// Replaces the whole set for one path, so an empty or missing list removes the file's
    /// breakpoints. The answers keep the order of the request.
    /// </summary>
    JsonObject SetBreakpoints(JsonObject args)
    {
        string path = args["source"]?["path"]?.GetValue<string>() ?? throw new ArgumentException("setBreakpoints needs source.path");
        _files.RemoveAll(f => f.Path == path);
        var file = new BreakpointFile(path);
        var result = new JsonArray();
        if (args["breakpoints"] is JsonArray wanted)
        {
            foreach (var item in wanted)
            {
                // A missing line becomes 0, which is answered as unverified and not stored.
                int line = item?["line"]?.GetValue<int>() ?? 0;
                var breakpoint = new DebugBreakpoint(_nextBreakpointId++, line, item?["condition"]?.GetValue<string>(), item?["hitCondition"]?.GetValue<string>());
                if (line > 0 && breakpoint.Error is null) file.ByLine[line] = breakpoint;
                var answer = new JsonObject { ["id"] = breakpoint.Id, ["verified"] = line > 0 && breakpoint.Error is null, ["line"] = line };
                if (breakpoint.Error is { } error) answer["message"] = error;
                result.Add(answer);
            }
        }
        // A file without usable breakpoints stays out, so that _files.Count == 0 lets the hook
        // come off.
        if (file.ByLine.Count > 0) _files.Add(file);
        // Must precede ApplyMask, which looks files up through this cache.
        _sourceCache.Clear();
        // During a stop the masks are left to Stop, which applies them when it ends.
        if (!_stopped && _server is { IsOpen: true } server) ApplyMask(server.State);
        return new JsonObject { ["breakpoints"] = result };
    }

    // ---- Stopping ----

    void OnUncaughtError(nint L, string message)
    {
        if (!_errorStops || _stopped || !ReferenceEquals(s_active, this)) return;
        // The client gets the message alone: "a.lua:3: boom" followed by a traceback is cut to
        // "a.lua:3: boom".
        int cut = message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        Stop(L, "exception", cut >= 0 ? message[..cut] : message);
    }

    /// <summary>Stops the game on the Lua thread <paramref name="L"/> and answers requests until the client resumes.</summary>
    void Stop(nint L, string reason, string? text)
    {
        _stopped = true;
        _pausePending = false;
        _step = StepKind.None;
        BeginStop(L);
        var body = new JsonObject { ["reason"] = reason, ["threadId"] = ThreadId, ["allThreadsStopped"] = true };
        if (text is not null)
        {
            body["description"] = "Script error";
            body["text"] = text;
        }
        Event("stopped", body);
        try
        {
            while (!_disposed)
            {
                JsonObject? message;
                try
                {
                    // The timeout lets the loop look at _disposed again four times a second even
                    // when no request arrives.
                    if (!_inbox.TryTake(out message, 250)) continue;
                }
                catch (ObjectDisposedException)
                {
                    break;
                }
                // True for continue, steps and disconnect, for the closing of the current
                // connection, and for the null that Dispose queues to wake this loop.
                if (Handle(message)) break;
            }
        }
        finally
        {
            EndStop();
            _stopped = false;
        }
        // If the session ended during the stop, EndSession has already taken the hook off the main
        // state; a coroutine still carrying it is cleared by Hook.
        if (!ReferenceEquals(s_active, this)) return;
        ApplyMask(L);
        // Hooks belong to single Lua threads, so after a stop in a coroutine the main state needs
        // its mask set too.
        if (_server is { IsOpen: true } server && server.State != L) ApplyMask(server.State);
    }

    /// <summary>
    /// The result goes back through Handle to end the loop in Stop; while the game runs it is false
    /// and the step state stays untouched.
    /// </summary>
    bool Resume(StepKind step)
    {
        if (!_stopped) return false;
        _pausePending = false;
        _step = step;
        _stepThread = _stopThread;
        // Levels above _stopFirstLevel are left out: 5 levels with a first level of 2 give a depth
        // of 3.
        _stepDepth = step == StepKind.None ? 0 : Depth(_stopThread) - _stopFirstLevel;
        return true;
    }
}
