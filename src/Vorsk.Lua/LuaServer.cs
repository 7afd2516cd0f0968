using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Vorsk.Lua.LuaNative;

namespace Vorsk.Lua;

/// <summary>
/// Owns the one main Lua state of the process and everything bound to it: registered classes, object
/// userdata, handles, the error reporter, the module-loader hook and Lua's <c>print</c> (to the engine log).
/// <para>Rules that keep Lua's longjmp away from managed frames: C# enters Lua only through protected calls
/// whose message handler is the error reporter; bound C# functions never raise, they return a success flag
/// that a Lua wrapper turns into the script error (or a failure that their native thunk raises once they have
/// returned, see <see cref="LuaDirectCalls"/>); tables are read raw while Lua is calling C#.</para>
/// <para>Everything is main-thread only: a call from another thread is logged as an error and refused
/// (the call returns false or nothing). Handles released elsewhere are queued and freed on the main thread.</para>
/// </summary>
public sealed unsafe class LuaServer : IDisposable
{
    static LuaServer? s_current;
    static int s_generation;

    /// <summary>Numbers the states opened in this process (0 before the first); what a state caches is tagged with it.</summary>
    internal static int Generation => s_current is { _state: not 0 } ? s_generation : 0;

    readonly LuaObjectTable _objects = new();
    readonly ConcurrentQueue<int> _releaseQueue = new();
    readonly Dictionary<Type, LuaClassTables> _tablesByType = new();
    readonly List<LuaClassTables> _tablesById = new();
    readonly Dictionary<Type, int> _metatableCache = new();
    readonly Dictionary<Type, Func<LuaFunction, Delegate>> _delegateBridges = new();
    readonly Dictionary<Type, Action<LuaStack, object>> _valuePushers = new();
    readonly LuaClassTables _plainObjectTables;
    nint _state;
    int _reporterRef, _tracebackRef, _objectsRef, _wrapRef, _newClassRef, _inheritRef, _setCtorRef, _whereRef, _propertyIndexRef;
    bool _reporting;
    int _depth;
    bool _closePending;
    LuaTable? _globals;
    long _memoryLimit;
    bool _countingAllocator;
    double _watchdogSeconds;
    int _watchRef;
    string? _failedCallMessage, _failedCallTrace;

    /// <summary>Opens a state with Lua's standard libraries. Only one server may be open at a time.</summary>
    public LuaServer()
    {
        if (s_current is { _state: not 0 })
            throw new InvalidOperationException("A Lua state is already open; dispose it before opening another.");
        MainThread = Thread.CurrentThread;
        LogSink = DefaultLogSink;
        _state = luaL_newstate();
        if (_state == 0) throw new InvalidOperationException("Lua could not allocate a state.");
        luaL_openlibs(_state);
        lua_atpanic(_state, &Panic);
        s_current = this;
        s_generation++;
        Bootstrap();
        _plainObjectTables = GetOrCreateTables(typeof(object), "System.Object");
        _plainObjectTables.Registered = true;
        LuaDelegateBridges.RegisterBuiltIn(this);
        Opened?.Invoke(this);
    }

    /// <summary>Raised on the main thread when a state has opened (after the layer's own set-up); the debugger attaches here.</summary>
    internal static event Action<LuaServer>? Opened;

    /// <summary>Raised on the main thread just before a state closes.</summary>
    internal static event Action<LuaServer>? Closing;

    /// <summary>
    /// Told of an error no script caught while the failing code's frames still stand: the Lua thread it ran on and
    /// the message. For calls from C# it runs inside the error reporter; for a routine, before its coroutine is closed.
    /// </summary>
    internal Action<nint, string>? UncaughtError { get; set; }

    /// <summary>Told of a coroutine about to be resumed from C#, so a debugger can put its hook on it.</summary>
    internal Action<nint>? ResumingThread { get; set; }

    /// <summary>
    /// True while a debugger's hook is on the state. A Lua thread has one hook, so the watchdog stands aside then
    /// (a call stopped at a breakpoint would run out of time anyway) and comes back when the debugger leaves.
    /// </summary>
    internal bool DebugHookActive
    {
        get => _debugHook;
        set
        {
            if (_debugHook == value) return;
            _debugHook = value;
            if (!value && _watchdogSeconds > 0 && IsOpen) InstallWatchdog();
        }
    }

    bool _debugHook;

    /// <summary>The sink every new server starts with; the host sets it once (null writes errors to the console).</summary>
    public static LuaLogSink? DefaultLogSink { get; set; }

    /// <summary>Where this server writes print output, script errors and refused calls.</summary>
    public LuaLogSink? LogSink { get; set; }

    /// <summary>
    /// Turns what a Lua routine yielded (a C# object) into what the frame loop waits on; without one the object
    /// itself is the wait. The binding of a frame loop sets it (see <see cref="LuaRoutine"/>).
    /// </summary>
    public Func<object, object?>? RoutineYield { get; set; }

    /// <summary>Writes to the log sink (errors and warnings to the console when there is none).</summary>
    public void Write(LuaLogLevel level, string message, string? stackTrace = null)
    {
        if (LogSink is { } sink)
        {
            try
            {
                sink(level, message, stackTrace);
                return;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("LuaServer: the log sink failed: " + e.Message);
            }
        }
        if (level != LuaLogLevel.Info) Console.Error.WriteLine(stackTrace is null ? message : message + "\n" + stackTrace);
    }

    /// <summary>Writes through the open server's sink, or the default one.</summary>
    internal static void WriteCurrent(LuaLogLevel level, string message, string? stackTrace = null)
    {
        if (s_current is { } server) server.Write(level, message, stackTrace);
        else if (DefaultLogSink is { } sink) sink(level, message, stackTrace);
        else if (level != LuaLogLevel.Info) Console.Error.WriteLine(message);
    }

    /// <summary>Keeps the C# stack trace of a failed bound call for the log entry of the script error it becomes.</summary>
    internal void NoteFailedCall(string message, string? stackTrace)
    {
        _failedCallMessage = message;
        _failedCallTrace = stackTrace;
    }

    /// <summary>The open server, if any.</summary>
    public static LuaServer? Current => s_current is { IsOpen: true } s ? s : null;

    internal static LuaServer RequireCurrent() => s_current ?? throw new InvalidOperationException("No Lua state is open.");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static object? ObjectById(int id) => s_current?._objects.Get(id);

    /// <summary>The native lua_State of the main state; 0 once closed.</summary>
    public nint State => _state;

    /// <summary>False once closed, or once a close was asked for while Lua was running (it completes when the outermost call returns).</summary>
    public bool IsOpen => _state != 0 && !_closePending;

    /// <summary>The thread that opened the state; the only one allowed to enter Lua.</summary>
    public Thread MainThread { get; }

    public bool IsOnMainThread => Thread.CurrentThread == MainThread;

    /// <summary>
    /// The state's error function: receives every reported Lua error (message + traceback) after it was
    /// logged. An error raised while the error function itself runs is logged but not handed back to it.
    /// </summary>
    public Action<string>? ErrorFunction { get; set; }

    /// <summary>Registry reference of the error reporter (a Lua function usable as a message handler by native code).</summary>
    public int ErrorHandlerRef => IsOpen ? _reporterRef : 0;

    /// <summary>
    /// Called by <c>require</c> (as the second searcher, before Lua's file searchers) with a module name;
    /// returns the module's chunk, or null when it has none.
    /// </summary>
    public Func<string, LuaChunk?>? ModuleLoader { get; set; }

    /// <summary>Whether chunks may be precompiled bytecode. Off by default: malformed bytecode can crash the VM.</summary>
    public bool AllowBinaryChunks { get; set; }

    /// <summary>Number of C# objects that Lua userdata currently hold.</summary>
    public int LiveObjectCount => _objects.LiveCount;

    /// <summary>The global table.</summary>
    public LuaTable Globals
    {
        get
        {
            if (_globals is { IsValid: true }) return _globals;
            lua_pushglobaltable(_state);
            _globals = new LuaTable(this, luaL_ref(_state, LUA_REGISTRYINDEX));
            return _globals;
        }
    }

    // ---- Initialisation from bind lists ----

    /// <summary>Runs every registration of the lists in order; <paramref name="progress"/> gets 0..1 after each.</summary>
    public void Initialise(IEnumerable<LuaBindList> lists, Action<float>? progress = null)
    {
        foreach (var step in InitialiseSteps(lists.ToList())) progress?.Invoke(step.Progress);
    }

    /// <summary>The registrations one by one, so a caller can spread them over frames.</summary>
    public IEnumerable<LuaInitStep> InitialiseSteps(IReadOnlyList<LuaBindList> lists)
    {
        var all = new List<LuaClassBinding>();
        foreach (var list in lists) all.AddRange(list.Bindings);
        for (int i = 0; i < all.Count; i++)
        {
            if (!CheckMainThread("LuaServer.Initialise")) yield break;
            Register(all[i]);
            yield return new LuaInitStep(i, all.Count);
        }
    }

    /// <summary>Runs one registration. A type registered before (lists may share types) is not registered again.</summary>
    public void Register(LuaClassBinding binding)
    {
        if (!CheckMainThread("LuaServer.Register")) return;
        int top = lua_gettop(_state);
        try
        {
            if (binding.Kind == LuaBindingKind.Extension)
            {
                binding.Register(new LuaClassRegistrar(this, binding, null));
                return;
            }
            var tables = GetOrCreateTables(binding.Type, binding.LuaName);
            if (tables.Registered) return;
            if (tables.LuaName != binding.LuaName) PlaceAt(binding.LuaName, tables.ClassTable);
            if (binding.BaseType is { } baseType && baseType != typeof(object))
            {
                var b = GetOrCreateTables(baseType, DefaultLuaName(baseType));
                PushHelper(_inheritRef);
                PushRef(tables.Methods); PushRef(tables.Getters); PushRef(tables.Setters);
                PushRef(b.Methods); PushRef(b.Getters); PushRef(b.Setters);
                CallHelper(6, 0, "inherit");
            }
            binding.Register(new LuaClassRegistrar(this, binding, tables));
            tables.Registered = true;
            _metatableCache.Clear();
        }
        catch (Exception e)
        {
            Write(LuaLogLevel.Error, $"LuaServer: registering {binding.LuaName} failed: {e.Message}", e.StackTrace);
        }
        finally
        {
            lua_settop(_state, top);
        }
    }

    static readonly string[] LibraryNamespaces = { "Vorsk.Engine", "Vorsk.UI" };

    /// <summary>
    /// The Lua name a type gets by default: namespace parts and nested classes joined by "."; a type anywhere under
    /// "Vorsk.Engine" or "Vorsk.UI" keeps the library's name ("Vorsk.Engine.Camera"), the same rule the generator follows.
    /// </summary>
    public static string DefaultLuaName(Type type)
    {
        var name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        if (type.DeclaringType is { } outer) return DefaultLuaName(outer) + "." + name;
        if (string.IsNullOrEmpty(type.Namespace)) return name;
        foreach (var library in LibraryNamespaces)
            if (type.Namespace.StartsWith(library + ".", StringComparison.Ordinal)) return library + "." + name;
        return type.Namespace + "." + name;
    }

    /// <summary>Lets Lua functions be passed where a <typeparamref name="T"/> delegate is expected.</summary>
    public void RegisterDelegateBridge<T>(Func<LuaFunction, T> bridge) where T : Delegate =>
        _delegateBridges[typeof(T)] = f => bridge(f);

    /// <summary>Lets a boxed <typeparamref name="T"/> (pushed by its run-time type) cross as a table instead of an object.</summary>
    public void RegisterValuePusher<T>(LuaStack.ElementPusher<T> push) where T : struct =>
        _valuePushers[typeof(T)] = (lua, value) => push(lua, (T)value);

    internal bool TryPushValue(LuaStack lua, object value)
    {
        if (!_valuePushers.TryGetValue(value.GetType(), out var push)) return false;
        push(lua, value);
        return true;
    }

    internal T? MakeDelegate<T>(LuaFunction function) where T : Delegate
    {
        if (_delegateBridges.TryGetValue(typeof(T), out var bridge)) return (T)bridge(function);
        function.Dispose();
        return null;
    }

    // ---- Running code ----

    /// <summary>Runs a chunk of Lua text. False when it did not compile or raised an error (both reported).</summary>
    public bool DoString(string code, string chunkName = "=[string]") => Evaluate(code, chunkName, out _);

    /// <summary>Runs a chunk and returns its first result.</summary>
    public bool Evaluate(string code, string chunkName, out object? result)
    {
        result = null;
        if (!CheckMainThread("LuaServer.DoString")) return false;
        Pump();
        int top = lua_gettop(_state);
        PushHelper(_reporterRef);
        if (!Load(Encoding.UTF8.GetBytes(code), chunkName, "t"))
        {
            lua_settop(_state, top);
            return false;
        }
        Enter();
        int status = lua_pcall(_state, 0, 1, top + 1);
        if (status == LUA_OK) result = new LuaStack(_state).ToAny(-1);
        lua_settop(_state, top);
        Exit();
        return status == LUA_OK;
    }

    /// <summary>Compiles a chunk into a function without running it; null (and the error reported) when it does not compile.</summary>
    public LuaFunction? LoadChunk(ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (!CheckMainThread("LuaServer.LoadChunk")) return null;
        int top = lua_gettop(_state);
        if (!Load(chunk, chunkName, AllowBinaryChunks ? "bt" : "t"))
        {
            lua_settop(_state, top);
            return null;
        }
        return new LuaFunction(this, luaL_ref(_state, LUA_REGISTRYINDEX));
    }

    bool Load(ReadOnlySpan<byte> chunk, string chunkName, string mode)
    {
        int status = LoadBuffer(_state, chunk, chunkName, mode);
        if (status == LUA_OK) return true;
        new LuaStack(_state).TryGetString(-1, out var message);
        ReportError(message ?? "chunk did not load");
        return false;
    }

    static int LoadBuffer(nint L, ReadOnlySpan<byte> chunk, string chunkName, string mode)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        var modeBytes = Encoding.ASCII.GetBytes(mode + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        fixed (byte* m = modeBytes)
            return luaL_loadbufferx(L, c, (nuint)chunk.Length, n, m);
    }

    internal LuaCallFrame BeginCall(LuaFunction function)
    {
        if (!CheckMainThread("LuaFunction.Call")) return default;
        if (!function.IsValid || !ReferenceEquals(function.Server, this)) return default;
        Pump();
        int top = lua_gettop(_state);
        lua_checkstack(_state, 24);
        PushHelper(_reporterRef);
        lua_rawgeti(_state, LUA_REGISTRYINDEX, function.Reference);
        return new LuaCallFrame(this, top);
    }

    internal void LeaveCall()
    {
    }

    static bool s_measureTime;
    static long s_ticksInLua;

    /// <summary>Whether the time spent in outermost calls into Lua is added up in <see cref="TicksInLua"/> (for a profiler); off by default.</summary>
    public static bool MeasureTime
    {
        get => s_measureTime;
        set => s_measureTime = value;
    }

    /// <summary><see cref="System.Diagnostics.Stopwatch"/> ticks spent in outermost calls into Lua while <see cref="MeasureTime"/> was on.</summary>
    public static long TicksInLua => s_ticksInLua;

    /// <summary>Marks C# running Lua code (a protected call or a resume); pairs with <see cref="Exit"/>.</summary>
    internal void Enter()
    {
        if (_depth++ == 0) LuaLimits.CallStarted();
    }

    internal void Exit()
    {
        if (--_depth != 0) return;
        if (s_measureTime) s_ticksInLua += LuaLimits.TicksSinceCallStart();
        LuaLimits.ReportRefusal();
        if (_closePending) Close();
    }

    // ---- Limits ----

    /// <summary>
    /// The most bytes Lua may hold (0: no limit). An allocation past it fails as Lua's own out-of-memory
    /// error in the script, and one error line is logged when the call has returned. Setting it (even to 0)
    /// puts Lua on a counting allocator for the rest of the state's life.
    /// </summary>
    public long MemoryLimitBytes
    {
        get => _memoryLimit;
        set
        {
            if (!CheckMainThread("LuaServer.MemoryLimitBytes")) return;
            LuaLimits.SetMemoryLimit(_state, _countingAllocator, value);
            _countingAllocator = true;
            _memoryLimit = Math.Max(0, value);
        }
    }

    /// <summary>Bytes Lua holds, counted by the allocator once <see cref="MemoryLimitBytes"/> was set; else 0.</summary>
    public long UsedBytes => _countingAllocator ? LuaLimits.UsedBytes : 0;

    /// <summary>
    /// Seconds a single call from C# (a protected call or a routine's resume) may run before the watchdog
    /// breaks it with a script error naming the running function (0: off). An instruction-count hook looks at
    /// the clock, so it also covers the coroutines run as routines; setting it the first time installs the hook.
    /// </summary>
    public double WatchdogSeconds
    {
        get => _watchdogSeconds;
        set
        {
            if (!CheckMainThread("LuaServer.WatchdogSeconds")) return;
            _watchdogSeconds = Math.Max(0, value);
            LuaLimits.SetWatchdog(_watchdogSeconds);
            if (_watchdogSeconds > 0 && _watchRef == 0 && !_debugHook) InstallWatchdog();
        }
    }

    void InstallWatchdog()
    {
        if (_watchRef != 0) luaL_unref(_state, LUA_REGISTRYINDEX, _watchRef);
        _watchRef = 0;
        int top = lua_gettop(_state);
        PushHelper(_reporterRef);
        if (!Load(Encoding.UTF8.GetBytes(LuaLimits.WatchdogSource), "=[watchdog]", "t"))
        {
            lua_settop(_state, top);
            return;
        }
        lua_pushcclosure(_state, &LuaLimits.CheckTime, 0);
        lua_pushinteger(_state, LuaLimits.HookInstructionCount);
        if (lua_pcall(_state, 2, 1, top + 1) == LUA_OK) _watchRef = luaL_ref(_state, LUA_REGISTRYINDEX);
        lua_settop(_state, top);
    }

    /// <summary>Puts the watchdog's hook on a coroutine (hooks belong to each Lua thread); the thread is on top of the main stack and stays there.</summary>
    internal void WatchThread()
    {
        if (_watchRef == 0 || _debugHook) return;
        int top = lua_gettop(_state);
        PushHelper(_reporterRef);
        PushHelper(_watchRef);
        lua_pushvalue(_state, top);
        lua_pcall(_state, 1, 0, top + 1);
        lua_settop(_state, top);
    }

    /// <summary>Makes an empty table.</summary>
    public LuaTable? NewTable()
    {
        if (!CheckMainThread("LuaServer.NewTable")) return null;
        lua_createtable(_state, 0, 0);
        return new LuaTable(this, luaL_ref(_state, LUA_REGISTRYINDEX));
    }

    /// <summary>A global (raw read).</summary>
    public object? GetGlobal(string name) => IsOpen ? Globals.Get(name) : null;

    /// <summary>Sets a global (raw write).</summary>
    public void SetGlobal(string name, object? value)
    {
        if (IsOpen) Globals.Set(name, value);
    }

    // ---- Collector ----

    /// <summary>Memory in use by Lua, in kilobytes.</summary>
    public int MemoryKilobytes => CheckMainThread("LuaServer.MemoryKilobytes") ? lua_gc(_state, LUA_GCCOUNT, 0, 0, 0) : 0;

    /// <summary><paramref name="step"/> 0: a full cycle; otherwise one incremental step of that size. Returns Lua's result.</summary>
    public int Collect(int step = 0)
    {
        if (!CheckMainThread("LuaServer.Collect")) return 0;
        return step == 0 ? lua_gc(_state, LUA_GCCOLLECT, 0, 0, 0) : lua_gc(_state, LUA_GCSTEP, step, 0, 0);
    }

    public void StopCollector()
    {
        if (CheckMainThread("LuaServer.StopCollector")) lua_gc(_state, LUA_GCSTOP, 0, 0, 0);
    }

    public void RestartCollector()
    {
        if (CheckMainThread("LuaServer.RestartCollector")) lua_gc(_state, LUA_GCRESTART, 0, 0, 0);
    }

    // ---- Threads and handle release ----

    /// <summary>True on the main thread with the state open; otherwise logs (for other threads) and returns false.</summary>
    public bool CheckMainThread(string operation)
    {
        if (Thread.CurrentThread != MainThread)
        {
            Write(LuaLogLevel.Error, $"LuaServer: {operation} called from thread {Environment.CurrentManagedThreadId}; Lua runs on the main thread only.");
            return false;
        }
        return IsOpen;
    }

    internal void QueueRelease(int reference)
    {
        if (_state != 0) _releaseQueue.Enqueue(reference);
    }

    internal void Release(int reference)
    {
        if (_state != 0) luaL_unref(_state, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Frees references whose handles were released off the main thread. Called on every entry; safe to call each frame.</summary>
    public void Pump()
    {
        if (_state == 0 || !IsOnMainThread) return;
        while (_releaseQueue.TryDequeue(out var r)) luaL_unref(_state, LUA_REGISTRYINDEX, r);
    }

    // ---- Error reporting ----

    /// <summary>Logs a Lua error and hands it to <see cref="ErrorFunction"/> (not while that function is itself running).</summary>
    public void ReportError(string text)
    {
        string? trace = null;
        if (_failedCallMessage is { } failed)
        {
            if (text.Contains(failed, StringComparison.Ordinal)) trace = _failedCallTrace;
            _failedCallMessage = _failedCallTrace = null;
        }
        Write(LuaLogLevel.Error, text, trace);
        if (_reporting || ErrorFunction is not { } handler) return;
        _reporting = true;
        try
        {
            handler(text);
        }
        catch (Exception e)
        {
            Write(LuaLogLevel.Error, "LuaServer: the error function failed: " + e.Message, e.StackTrace);
        }
        finally
        {
            _reporting = false;
        }
    }

    /// <summary>A coroutine's error with the coroutine's traceback (through a protected call of debug.traceback).</summary>
    internal string Traceback(int threadRef, string message)
    {
        int top = lua_gettop(_state);
        PushHelper(_tracebackRef);
        PushRef(threadRef);
        var lua = new LuaStack(_state);
        lua.Push(message);
        string result = message;
        if (lua_pcall(_state, 2, 1, 0) == LUA_OK && lua.TryGetString(-1, out var text) && text is not null) result = text;
        lua_settop(_state, top);
        return result;
    }

    // ---- Objects ----

    internal void PushObject(nint L, object value)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _objectsRef);
        if (_objects.TryGetId(value, out int id))
        {
            if (lua_rawgeti(L, -1, id) == LUA_TUSERDATA)
            {
                var box = (ulong*)lua_touserdata(L, -1);
                if (box[0] == LuaStack.ObjectMagic && ((int*)box)[2] == id)
                {
                    lua_rotate(L, -2, 1);
                    lua_settop(L, -2);
                    return;
                }
            }
            lua_settop(L, -2);
        }
        id = _objects.Add(value);
        var ud = (ulong*)lua_newuserdatauv(L, 16, 0);
        ud[0] = LuaStack.ObjectMagic;
        ud[1] = (uint)id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(value.GetType()));
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, id);
        lua_rotate(L, -2, 1);
        lua_settop(L, -2);
    }

    int MetatableFor(Type type)
    {
        if (_metatableCache.TryGetValue(type, out int mt)) return mt;
        var tables = _plainObjectTables;
        for (var t = type; t is not null; t = t.BaseType)
        {
            // Tables made only for extension methods or as a base link count too: their methods are real.
            if (_tablesByType.TryGetValue(t, out var found))
            {
                tables = found;
                break;
            }
        }
        _metatableCache[type] = tables.Metatable;
        return tables.Metatable;
    }

    internal void PushClassTable(nint L, Type? type)
    {
        if (type is not null && _tablesByType.TryGetValue(type, out var tables) && tables.Registered)
            lua_rawgeti(L, LUA_REGISTRYINDEX, tables.ClassTable);
        else lua_pushnil(L);
    }

    internal Type? TypeOfClassTable(LuaStack lua, int index)
    {
        lua.RawGetField(index, "__typeid");
        long id = lua.TryGetInt64(-1, out var v) ? v : -1;
        lua.Pop(1);
        return id >= 0 && id < _tablesById.Count && _tablesById[(int)id].Registered ? _tablesById[(int)id].Type : null;
    }

    internal static string TypeName(LuaStack lua, int index)
    {
        var type = lua.TypeOf(index);
        if (type == LuaType.UserData && lua.ObjectAt(index) is { } o) return o.GetType().Name;
        return type switch
        {
            LuaType.None => "no value",
            LuaType.Nil => "nil",
            LuaType.Boolean => "boolean",
            LuaType.Number => lua.IsInteger(index) ? "integer" : "number",
            LuaType.String => "string",
            LuaType.Table => "table",
            LuaType.Function => "function",
            LuaType.Thread => "thread",
            _ => "userdata",
        };
    }

    // ---- Class tables ----

    internal LuaClassTables GetOrCreateTables(Type type, string luaName)
    {
        if (_tablesByType.TryGetValue(type, out var existing)) return existing;
        var tables = new LuaClassTables(type, luaName, _tablesById.Count);
        int top = lua_gettop(_state);
        PushPath(luaName);
        PushHelper(_newClassRef);
        lua_pushvalue(_state, top + 1);
        new LuaStack(_state).Push(luaName);
        lua_pushinteger(_state, tables.TypeId);
        CallHelper(3, 6, "newclass");
        // Stack: ct, methods, getters, setters, sgetters, ssetters, meta
        tables.Metatable = luaL_ref(_state, LUA_REGISTRYINDEX);
        tables.StaticSetters = luaL_ref(_state, LUA_REGISTRYINDEX);
        tables.StaticGetters = luaL_ref(_state, LUA_REGISTRYINDEX);
        tables.Setters = luaL_ref(_state, LUA_REGISTRYINDEX);
        tables.Getters = luaL_ref(_state, LUA_REGISTRYINDEX);
        tables.Methods = luaL_ref(_state, LUA_REGISTRYINDEX);
        tables.ClassTable = luaL_ref(_state, LUA_REGISTRYINDEX);
        if (LuaDirectCalls.Enabled)
        {
            // Methods are found in a plain table (Lua looks them up without a call; a key that is no method ends
            // at PropertyIndex, which finds the getter), or, where the object cannot be found from there, by native
            // code (LuaDirectCalls.Index). Property sets go straight to C#: __newindex finds the setter's C#
            // function by key and calls it.
            PushRef(tables.Metatable);
            IndexKey.Push(_state);
            if (MethodTables)
            {
                PushRef(tables.Methods);
                lua_rawset(_state, -3);
                GettersKey.Push(_state);
                PushRef(tables.Getters);
                lua_rawset(_state, -3);
                // A class's methods chain to its base's (see the inherit helper); the chain ends here.
                PushRef(tables.Methods);
                PushRef(_propertyIndexRef);
                lua_setmetatable(_state, -2);
                lua_settop(_state, -2);
            }
            else
            {
                PushRef(tables.Methods);
                PushRef(tables.Getters);
                lua_pushcclosure(_state, LuaDirectCalls.Index, 2);
                lua_rawset(_state, -3);
            }
            new LuaStack(_state).Push("__newindex");
            PushRef(tables.Setters);
            new LuaStack(_state).Push(luaName);
            lua_pushcclosure(_state, LuaDirectCalls.Thunk(&NewIndex), 2);
            lua_rawset(_state, -3);
        }
        lua_settop(_state, top);
        _tablesByType[type] = tables;
        _tablesById.Add(tables);
        return tables;
    }

    /// <summary>Pushes the table at a dotted path under the globals, creating missing tables on the way.</summary>
    void PushPath(string luaName)
    {
        var lua = new LuaStack(_state);
        lua_pushglobaltable(_state);
        foreach (var part in luaName.Split('.'))
        {
            lua.Push(part);
            if (lua_rawget(_state, -2) != LUA_TTABLE)
            {
                lua_settop(_state, -2);
                lua_createtable(_state, 0, 4);
                lua.Push(part);
                lua_pushvalue(_state, -2);
                lua_rawset(_state, -4);
            }
            lua_rotate(_state, -2, 1);
            lua_settop(_state, -2);
        }
    }

    /// <summary>Puts a class table made earlier under a default name at its registered name too.</summary>
    void PlaceAt(string luaName, int classTable)
    {
        int dot = luaName.LastIndexOf('.');
        var lua = new LuaStack(_state);
        if (dot < 0) lua_pushglobaltable(_state);
        else PushPath(luaName[..dot]);
        lua.Push(luaName[(dot + 1)..]);
        PushRef(classTable);
        lua_rawset(_state, -3);
        lua_settop(_state, -2);
    }

    internal void PushRef(int reference) => lua_rawgeti(_state, LUA_REGISTRYINDEX, reference);

    void PushHelper(int reference) => lua_rawgeti(_state, LUA_REGISTRYINDEX, reference);

    /// <summary>Calls the helper below its <paramref name="nargs"/> arguments; throws (in C#, outside any Lua call) when it fails.</summary>
    internal void CallHelper(int nargs, int nresults, string what)
    {
        int fn = lua_gettop(_state) - nargs;
        PushHelper(_reporterRef);
        lua_insert(_state, fn);
        int status = lua_pcall(_state, nargs, nresults, fn);
        lua_rotate(_state, fn, -1);
        lua_settop(_state, -2);
        if (status != LUA_OK) throw new InvalidOperationException($"Lua helper '{what}' failed.");
    }

    /// <summary>Pushes a bound C function as Lua calls it: through its thunk, or behind a Lua wrapper (see <see cref="LuaDirectCalls"/>).</summary>
    internal void PushWrapped(delegate* unmanaged[Cdecl]<nint, int> function, int nargs, int nresults)
    {
        if (LuaDirectCalls.Enabled)
        {
            lua_pushcclosure(_state, LuaDirectCalls.Thunk(function), 0);
            return;
        }
        PushHelper(_wrapRef);
        lua_pushcclosure(_state, function, 0);
        lua_pushinteger(_state, nargs);
        lua_pushinteger(_state, nresults);
        CallHelper(3, 1, "wrap");
    }

    internal void SetCtor(LuaClassTables tables)
    {
        // The wrapped constructor is on top.
        PushHelper(_setCtorRef);
        lua_insert(_state, -2);
        PushRef(tables.ClassTable);
        lua_insert(_state, -2);
        CallHelper(2, 0, "setctor");
    }

    // ---- Start-up ----

    void Bootstrap()
    {
        var L = _state;
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(LuaBootstrap.Source), "=[vorsk]", "t") != LUA_OK)
            throw new InvalidOperationException("The binding layer's Lua part did not compile: " + new LuaStack(L).ToAny(-1));
        lua_pushcclosure(L, &ReportFromLua, 0);
        lua_pushcclosure(L, &WriteFromLua, 0);
        lua_pushcclosure(L, LuaDirectCalls.Enabled ? LuaDirectCalls.Thunk(&SearchModule) : &SearchModule, 0);
        lua_pushcclosure(L, &ObjectGc, 0);
        lua_pushcclosure(L, &ObjectToString, 0);
        lua_pushboolean(L, LuaDirectCalls.Enabled ? 1 : 0);
        if (lua_pcall(L, 6, 1, 0) != LUA_OK)
            throw new InvalidOperationException("The binding layer's Lua part failed: " + new LuaStack(L).ToAny(-1));
        int H = lua_gettop(L);
        _reporterRef = FieldRef(H, "reporter");
        _tracebackRef = FieldRef(H, "traceback");
        _objectsRef = FieldRef(H, "objects");
        _wrapRef = FieldRef(H, "wrap");
        _newClassRef = FieldRef(H, "newclass");
        _inheritRef = FieldRef(H, "inherit");
        _setCtorRef = FieldRef(H, "setctor");
        _whereRef = FieldRef(H, "where");
        lua_settop(L, H - 1);
        if (MethodTables)
        {
            lua_createtable(L, 0, 1);
            IndexKey.Push(L);
            lua_pushcclosure(L, LuaDirectCalls.PropertyThunk(&PropertyIndex), 0);
            lua_rawset(L, -3);
            _propertyIndexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
    }

    static bool? s_methodTables;

    /// <summary>
    /// Whether object metatables find methods in a plain table, with properties found by <see cref="PropertyIndex"/>
    /// (calls made directly only). It depends on reading the indexed object from the calling Lua function's frame
    /// (<see cref="LuaIndexedValue"/>), which is tried once per process on the first state and not used when it fails.
    /// </summary>
    bool MethodTables => LuaDirectCalls.Enabled && (s_methodTables ??= IndexedValueWorks());

    const string IndexedValueCheck = """
        local probe = ...
        local M = setmetatable({}, { __index = probe })
        local p = setmetatable({}, { __index = M, __call = function(self) return self end })
        local function same(v) return rawequal(v, p) end
        local key = "k"
        local ok = same(p.k) and same(p[key]) and same(p[1]) and same(p:k())
        local q = p
        q = q.k
        local t = { p }
        ok = ok and same(q) and same(t[1].k) and same((t[1]):k()) and (function() return same(p.k) end)()
        return ok and coroutine.wrap(function() return same(p.k) and same(p:k()) end)()
        """;

    bool IndexedValueWorks()
    {
        var L = _state;
        int top = lua_gettop(L);
        bool works = false;
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(IndexedValueCheck), "=[vorsk]", "t") == LUA_OK)
        {
            lua_pushcclosure(L, LuaDirectCalls.Thunk(&IndexedValueProbe), 0);
            works = lua_pcall(L, 1, 1, 0) == LUA_OK && lua_toboolean(L, -1) != 0;
        }
        lua_settop(L, top);
        return works;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int IndexedValueProbe(nint L)
    {
        if (!LuaIndexedValue.Push(L)) lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// The script position a failing bound function's error names, as <c>error(msg, 2)</c> gives it: "chunk:line: " of
    /// the nearest caller outside the binding layer's own Lua code, or nothing when that caller is a C function.
    /// </summary>
    internal static string Where(nint L)
    {
        if (s_current is not { IsOpen: true } server) return "";
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, server._whereRef);
        string? where = null;
        if (lua_pcall(L, 0, 1, 0) == LUA_OK) new LuaStack(L).TryGetString(-1, out where);
        lua_settop(L, top);
        return where ?? "";
    }

    int FieldRef(int table, string name)
    {
        new LuaStack(_state).RawGetField(table, name);
        return luaL_ref(_state, LUA_REGISTRYINDEX);
    }

    /// <summary>Lua aborts the process after an error outside any protected call; this at least says why.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Panic(nint L)
    {
        try
        {
            new LuaStack(L).TryGetString(-1, out var message);
            Console.Error.WriteLine("Lua panic (an error escaped every protected call): " + message);
        }
        catch (Exception)
        {
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ReportFromLua(nint L)
    {
        try
        {
            new LuaStack(L).TryGetString(1, out var text);
            text ??= "(error object is not a string)";
            if (s_current is { UncaughtError: { } uncaught }) uncaught(L, text);
            s_current?.ReportError(text);
        }
        catch (Exception e)
        {
            WriteCurrent(LuaLogLevel.Error, e.Message, e.StackTrace);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int WriteFromLua(nint L)
    {
        try
        {
            new LuaStack(L).TryGetString(1, out var text);
            WriteCurrent(LuaLogLevel.Info, text ?? string.Empty);
        }
        catch (Exception e)
        {
            WriteCurrent(LuaLogLevel.Error, e.Message, e.StackTrace);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int SearchModule(nint L)
    {
        var lua = new LuaStack(L);
        try
        {
            var server = s_current;
            if (!lua.TryGetString(1, out var name) || name is null) return lua.ArgError(1, 1, "require", "string");
            var hook = server?.ModuleLoader;
            LuaChunk? found = hook?.Invoke(name);
            if (found is not { } chunk)
            {
                lua.PushOk();
                lua.Push($"\n\tno script '{name}' in the script sources");
                return 1 + LuaStack.FlagCount;
            }
            string chunkName = chunk.ChunkName.StartsWith('@') || chunk.ChunkName.StartsWith('=') ? chunk.ChunkName : "@" + chunk.ChunkName;
            int status = LoadBuffer(L, chunk.Bytes, chunkName, server!.AllowBinaryChunks ? "bt" : "t");
            if (status != LUA_OK)
            {
                lua.TryGetString(-1, out var why);
                return lua.Error($"error loading module '{name}' from '{chunk.ChunkName}':\n\t{why}");
            }
            if (LuaStack.FlagCount == 1)
            {
                lua.PushOk();
                lua_insert(L, -2);
            }
            lua.Push(chunk.ChunkName);
            return 2 + LuaStack.FlagCount;
        }
        catch (Exception e)
        {
            return lua.Exception(e, "require");
        }
    }

    static readonly LuaKey IndexKey = new("__index");
    static readonly LuaKey GettersKey = new("__getters");

    /// <summary>
    /// The __index at the end of every class's method chain: Lua calls it with the last methods table searched and a
    /// key that is no method. It finds the object being indexed in the calling Lua function and leaves it at 1, the
    /// getters of its class (its metatable's __getters) at 3 and the key on top for its thunk to read the property
    /// (see <see cref="LuaDirectCalls.PropertyThunk"/>); nil when there is no object (an index made from C, or a class
    /// table's own lookup).
    /// <para>What the caller indexed may be a table whose __index leads to the object (a script's wrapper around it):
    /// the lookup that ended here went through those __index values, so they are followed to the object.</para>
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int PropertyIndex(nint L)
    {
        lua_settop(L, 2);
        if (!LuaIndexedValue.Push(L)) return PushNilResult(L);
        for (int depth = 0; lua_type(L, 3) == LUA_TTABLE; depth++)
        {
            if (depth == 100 || lua_getmetatable(L, 3) == 0) return PushNilResult(L);
            IndexKey.Push(L);
            lua_rawget(L, 4);
            lua_rotate(L, 3, 1);
            lua_settop(L, 3);
        }
        if (lua_getmetatable(L, 3) == 0) return PushNilResult(L);
        GettersKey.Push(L);
        if (lua_rawget(L, 4) != LUA_TTABLE) return PushNilResult(L);
        // table, key, object, metatable, getters -> object, metatable, getters, key (and the rest, left alone)
        lua_pushvalue(L, 2);
        lua_rotate(L, 1, -2);
        return -2;
    }

    static int PushNilResult(nint L)
    {
        lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// The __newindex of object classes when calls are direct: self, key and value on the stack; upvalue 1 the class's
    /// setters (key to the setter's C# function, the base classes' through the tables' __index), upvalue 2 its name.
    /// The setter then sees self and value, as when Lua calls it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int NewIndex(nint L)
    {
        var lua = new LuaStack(L);
        try
        {
            lua_settop(L, 3);
            lua_pushvalue(L, LUA_REGISTRYINDEX - 1);
            for (int depth = 0; depth < 64; depth++)
            {
                lua_pushvalue(L, 2);
                if (lua_rawget(L, 4) == LUA_TLIGHTUSERDATA)
                {
                    var setter = (delegate*<nint, int>)lua_touserdata(L, -1);
                    lua_settop(L, 3);
                    lua_rotate(L, 2, -1);
                    lua_settop(L, 2);
#if DEBUG
                    return lua.CheckHeight(2, setter(L), "__newindex");
#else
                    return setter(L);
#endif
                }
                lua_settop(L, 4);
                // The base class's setters are the __index of this table's metatable.
                if (lua_getmetatable(L, 4) == 0) break;
                IndexKey.Push(L);
                if (lua_rawget(L, 5) != LUA_TTABLE) break;
                lua_rotate(L, 4, 1);
                lua_settop(L, 4);
            }
            string key = lua.TryGetString(2, out var k) && k is not null ? k : TypeName(lua, 2);
            lua_settop(L, 3);
            new LuaStack(L).TryGetString(LUA_REGISTRYINDEX - 2, out var name);
            return lua.Error($"cannot set '{key}' on {name}: no such property or it has no setter");
        }
        catch (Exception e)
        {
            return lua.Exception(e, "__newindex");
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ObjectGc(nint L)
    {
        if (lua_rawlen(L, 1) != 16 || lua_type(L, 1) != LUA_TUSERDATA) return 0;
        var box = (ulong*)lua_touserdata(L, 1);
        if (box[0] != LuaStack.ObjectMagic) return 0;
        box[0] = 0;
        s_current?._objects.Free(((int*)box)[2]);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ObjectToString(nint L)
    {
        var lua = new LuaStack(L);
        try
        {
            var o = lua.ObjectAt(1);
            lua.Push(o is null ? "userdata" : o.ToString() ?? o.GetType().Name);
        }
        catch (Exception)
        {
            lua.Push("userdata");
        }
        return 1;
    }

    // ---- Shutdown ----

    /// <summary>Closes the state: every handle becomes invalid and every object userdata is released.</summary>
    public void Dispose()
    {
        if (_state == 0) return;
        if (!IsOnMainThread)
        {
            Write(LuaLogLevel.Error, "LuaServer: Dispose called from another thread; the state stays open.");
            return;
        }
        if (_depth > 0)
        {
            // Closed from code that Lua itself called: the state is still running below us, so it is
            // closed when the outermost call into Lua returns.
            _closePending = true;
            return;
        }
        Close();
    }

    void Close()
    {
        var L = _state;
        _closePending = false;
        try
        {
            Closing?.Invoke(this);
        }
        catch (Exception e)
        {
            Write(LuaLogLevel.Error, "LuaServer: closing: " + e.Message, e.StackTrace);
        }
        lua_close(L);
        _state = 0;
        _objects.Clear();
        _releaseQueue.Clear();
        _tablesByType.Clear();
        _tablesById.Clear();
        _metatableCache.Clear();
        if (ReferenceEquals(s_current, this)) s_current = null;
    }
}
