using Vorsk.Engine.Core;
using System.Collections;
using ICSharpCode.SharpZipLib.Zip;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// Owns the one Lua state of the client and the Lua application table (the table the module "app" returns),
/// and calls the application's functions by name for the framework's events.
/// <para>Scripts come from plain files in search directories or from in-memory ZIP archives (the packed script
/// bundle); <see cref="SetScriptLoadMode"/> picks which loader <c>require</c> uses. Only these sources are
/// searched: Lua's own file and C-library searchers are emptied when the state starts, so a game never picks up
/// stray files next to the executable or loads native code.</para>
/// <para>Every call into Lua is protected; a Lua error is logged with its traceback by the binding layer and
/// handed to <see cref="OnError"/>, which passes it to the script's global "__G__TRACKBACK__" once the
/// application table exists. Errors never unwind into the framework.</para>
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class ScriptManager : Singleton<ScriptManager>
{
    public const string TrackbackFunctionName = "__G__TRACKBACK__";
    public const string AppModuleName = "app";

    internal LuaServer? mLuaServer;
    internal LuaTable? mLuaMainObj;
    internal LuaFunction? mLuaUpdateFunc;
    internal LuaFunction? mLuaAssetLoadFunc;
    internal LuaFunction? mLuaDownloadFailedFunc;
    internal readonly List<ZipFile> mSearchZipList = new();
    internal readonly List<string> mSearchPathList = new();

    bool mRawMode;

    /// <summary>Client setting: MiB the scripts' Lua heap may grow to (1024; 0 for no limit).</summary>
    public const string LuaMemoryLimitMiBKey = "LuaMemoryLimitMB";

    /// <summary>
    /// Client setting: seconds a single Lua call may run before it is broken with a script error naming the
    /// function (5 in development builds, off in release builds; 0 turns it off).
    /// </summary>
    public const string LuaWatchdogSecondsKey = "LuaWatchdogSeconds";

#if DEBUG
    const int DefaultWatchdogSeconds = 5;
#else
    const int DefaultWatchdogSeconds = 0;
#endif

    static void ApplyLimits(LuaServer server)
    {
        server.MemoryLimitBytes = (long)GameConfig.GetClientConfigInt(LuaMemoryLimitMiBKey, 1024) * 1024 * 1024;
        server.WatchdogSeconds = GameConfig.GetClientConfigInt(LuaWatchdogSecondsKey, DefaultWatchdogSeconds);
    }

    /// <summary>The bind lists a new state is initialised with; tests may add their own.</summary>
    internal static IReadOnlyList<LuaBindList> BindLists { get; set; } = ScriptBindLists.All;

    /// <summary>Opens the Lua state (standard libraries) unless one is open, and routes its errors to <see cref="OnError"/>.</summary>
    [LuaHide]
    public void Start()
    {
        if (mLuaServer is not { IsOpen: true })
        {
            mLuaServer = LuaServer.Current ?? new LuaServer();
            global::Vorsk.Engine.Lua.EngineLua.Install(mLuaServer);
            LuaDelegation.Register(mLuaServer);
            global::Vorsk.UI.Lua.UIDelegateBridges.Register(mLuaServer);
            // Only our loaders find modules.
            mLuaServer.DoString("package.path = '' package.cpath = ''", "=[ScriptManager]");
        }
        mLuaServer.ErrorFunction = OnError;
        ApplyLimits(mLuaServer);
        InstallLoader();
    }

    /// <summary>Closes the Lua state: every Lua function and table held anywhere becomes invalid. Forgets the sources and the application.</summary>
    [LuaHide]
    public void Stop()
    {
        ForgetApplication();
        if (mLuaServer is { } server)
        {
            server.ErrorFunction = null;
            server.ModuleLoader = null;
            server.Dispose();
            mLuaServer = null;
        }
        foreach (var zip in mSearchZipList) zip.Close();
        mSearchZipList.Clear();
        mSearchPathList.Clear();
    }

    void ForgetApplication()
    {
        mLuaUpdateFunc?.Dispose();
        mLuaAssetLoadFunc?.Dispose();
        mLuaDownloadFailedFunc?.Dispose();
        mLuaMainObj?.Dispose();
        mLuaUpdateFunc = mLuaAssetLoadFunc = mLuaDownloadFailedFunc = null;
        mLuaMainObj = null;
    }

    /// <summary>The server that holds the main Lua state (its <see cref="LuaServer.State"/> is the native handle); null while stopped.</summary>
    [LuaHide]
    public LuaServer? GetLuaState() => mLuaServer is { IsOpen: true } s ? s : null;

    /// <summary>Registry reference of the state's error reporter, for native code that calls Lua itself; 0 while stopped.</summary>
    public int GetLuaErrorHandler() => mLuaServer?.ErrorHandlerRef ?? 0;

    // ---- Script sources ----

    /// <summary>Plain files from the search directories when <paramref name="rawMode"/> is true, the registered archives otherwise.</summary>
    public void SetScriptLoadMode(bool rawMode)
    {
        mRawMode = rawMode;
        InstallLoader();
    }

    void InstallLoader()
    {
        if (mLuaServer is not { IsOpen: true } server) return;
        server.ModuleLoader = mRawMode ? LoadFromFiles : LoadFromArchives;
    }

    /// <summary>Adds a script directory, relative to the application's data directory (an absolute path stays as it is).</summary>
    public void AddSearchPath(string path) => mSearchPathList.Add(FileUtils.CombinePath(Application.DataPath, path ?? string.Empty));

    /// <summary>
    /// Registers the packed scripts of an already loaded bundle: the text asset's bytes are deciphered in place
    /// and opened as an in-memory archive. Bytes that are not a ZIP archive throw to the caller.
    /// </summary>
    public void AddSearchBundle(string bundleName, string assetName, uint seed)
    {
        var data = ScriptBundleSource(bundleName, assetName);
        if (data is not { Length: > 0 })
        {
            Log.Error($"ScriptManager: Can't Find Script Bundle {bundleName} {assetName}!");
            return;
        }
        GameTool.DecryptData(data, (uint)data.Length, seed);
        mSearchZipList.Add(ZipUtility.CreateZipFile(data));
    }

    /// <summary>
    /// Where <see cref="AddSearchBundle"/> takes the bytes of a loaded text asset from: a copy, deciphered in place
    /// afterwards, so the loaded asset keeps its stored bytes and registering it twice still works.
    /// </summary>
    internal static Func<string, string, byte[]?> ScriptBundleSource { get; set; } = DefaultScriptBundleSource;

    internal static byte[]? DefaultScriptBundleSource(string bundleName, string assetName) =>
        AssetManager.Instance.GetTextAsset(bundleName, assetName)?.Bytes is { } bytes ? (byte[])bytes.Clone() : null;

    /// <summary>Registers an archive held in memory (already deciphered) as a script source.</summary>
    [LuaHide]
    public void AddSearchZip(ZipFile archive) => mSearchZipList.Add(archive);

    /// <summary>The file a module lives in: "a.b" is "a/b.lua".</summary>
    public static string ModuleFileName(string name) => name.Replace('.', '/') + ".lua";

    /// <summary>
    /// The plain-file loader: the module's bytes from the first search directory that has the file; otherwise
    /// what <see cref="ScriptBundleLoader"/> finds, so archives serve as a fallback in plain-file mode.
    /// </summary>
    public byte[]? ScriptFileLoader(string name) => FindInFiles(name, out _) ?? ScriptBundleLoader(name);

    /// <summary>The archive loader: the module's bytes from the first archive that has the entry (names compare without regard to case).</summary>
    public byte[]? ScriptBundleLoader(string name) => FindInArchives(name, out _);

    byte[]? FindInFiles(string name, out string? path)
    {
        string fileName = ModuleFileName(name);
        foreach (var directory in mSearchPathList)
        {
            path = FileUtils.CombinePath(directory, fileName);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        path = null;
        return null;
    }

    byte[]? FindInArchives(string name, out string fileName)
    {
        fileName = ModuleFileName(name);
        foreach (var zip in mSearchZipList)
        {
            var data = ZipUtility.GetUnzipData(zip, fileName);
            if (data is not null) return data;
        }
        Log.Error($"ScriptManager: Can't Find File {fileName}!");
        return null;
    }

    LuaChunk? LoadFromFiles(string name)
    {
        var data = FindInFiles(name, out var path);
        if (data is not null) return new LuaChunk(data, "@" + path);
        return LoadFromArchives(name);
    }

    LuaChunk? LoadFromArchives(string name)
    {
        var data = FindInArchives(name, out var fileName);
        return data is null ? null : new LuaChunk(data, "@" + fileName);
    }

    // ---- Initialisation ----

    /// <summary>
    /// Registers the bound classes in a frame routine of its own and calls <paramref name="completeFunc"/> when
    /// done. Progress goes 0, 2, then 2 + 98·i/n after registration i of n, then 100; with a
    /// <paramref name="tickFunc"/> each change to a multiple of 5 is reported and waits one frame, without one
    /// the whole registration runs in the routine's first step.
    /// </summary>
    [LuaHide]
    public void StartInitScript(Action<int>? tickFunc, Action? completeFunc)
    {
        if (mLuaServer is not { IsOpen: true }) Start();
        var routine = InitScript(mLuaServer!, tickFunc, completeFunc);
        if (AppInterface.StartRoutine is { } start) start(routine);
        else if (EngineLoop.Current is { } engine) engine.Routines.Start(routine);
        else while (routine.MoveNext()) { }
    }

    IEnumerator InitScript(LuaServer server, Action<int>? tickFunc, Action? completeFunc)
    {
        tickFunc?.Invoke(0);
        var lists = BindLists;
        tickFunc?.Invoke(2);
        int last = 2;
        foreach (var step in server.InitialiseSteps(lists))
        {
            int progress = 2 + 98 * step.Index / Math.Max(step.Count, 1);
            if (tickFunc is null || progress == last) continue;
            last = progress;
            if (progress % 5 != 0) continue;
            tickFunc(progress);
            yield return null;
        }
        if (!server.IsOpen) yield break;
        tickFunc?.Invoke(100);
        completeFunc?.Invoke();
    }

    /// <summary>Runs <c>require("app")</c> and keeps the table it returns and its "Update", "OnAssetLoaded" and "OnDownloadAssetFailed" functions.</summary>
    [LuaHide]
    public void InitLuaObj()
    {
        ForgetApplication();
        if (mLuaServer is not { IsOpen: true } server) Start();
        mLuaServer!.Evaluate($"return require(\"{AppModuleName}\")", "=[ScriptManager.InitLuaObj]", out var result);
        if (result is not LuaTable table)
        {
            (result as LuaRef)?.Dispose();
            Log.Error("ScriptManager: Load main.lua Error!");
            return;
        }
        mLuaMainObj = table;
        mLuaUpdateFunc = table.GetFunction("Update");
        mLuaAssetLoadFunc = table.GetFunction("OnAssetLoaded");
        mLuaDownloadFailedFunc = table.GetFunction("OnDownloadAssetFailed");
    }

    // ---- Calls into the application ----

    /// <summary>Calls the application's "Update", if it has one.</summary>
    [LuaHide]
    public void OnUpdate() => mLuaUpdateFunc?.Call();

    /// <summary>Calls the application's "OnAssetLoaded"(id, success), if it has one.</summary>
    public void OnAssetLoaded(int id, bool success) => mLuaAssetLoadFunc?.Call(id, success);

    /// <summary>Calls the application's "OnDownloadAssetFailed"(url), if it has one.</summary>
    public void OnDownloadAssetFailed(string url) => mLuaDownloadFailedFunc?.Call(url);

    /// <summary>Calls the application function <paramref name="name"/>; true when it was called, even if it raised an error.</summary>
    public bool CallFunction(string name)
    {
        using var function = FindFunction(name);
        if (function is null) return false;
        function.Call();
        return true;
    }

    /// <summary>The same with one argument (booleans, integers, numbers, texts, Lua tables, objects).</summary>
    public bool CallFunction<T>(string name, T param)
    {
        using var function = FindFunction(name);
        if (function is null) return false;
        function.Call(param);
        return true;
    }

    /// <summary>The same with two arguments.</summary>
    public bool CallFunction<T1, T2>(string name, T1 param1, T2 param2)
    {
        using var function = FindFunction(name);
        if (function is null) return false;
        function.Call(param1, param2);
        return true;
    }

    /// <summary>Calls with no argument; <paramref name="retVal"/> gets the first result (null when not called or when it failed).</summary>
    public bool CallFunction(string name, out object? retVal)
    {
        retVal = null;
        using var function = FindFunction(name);
        if (function is null) return false;
        var results = function.Invoke();
        if (results is { Length: > 0 }) retVal = results[0];
        return true;
    }

    LuaFunction? FindFunction(string name)
    {
        if (mLuaMainObj is not { IsValid: true } table) return null;
        var function = table.GetFunction(name);
        if (function is null) Log.Error($"ScriptManager : Function {name} Not Found!");
        return function;
    }

    /// <summary>
    /// The state's error function. Before the application table exists the error is only logged again as a
    /// warning; afterwards it goes to the global "__G__TRACKBACK__" when that is a function.
    /// </summary>
    [LuaHide]
    public void OnError(string err)
    {
        if (mLuaMainObj is null)
        {
            Log.Warning(err);
            return;
        }
        if (mLuaServer is not { IsOpen: true } server) return;
        using var handler = server.Globals.GetFunction(TrackbackFunctionName);
        handler?.Call(err);
    }

    // ---- Utilities ----

    /// <summary>Runs a chunk of Lua text on the main state (starting the manager first when needed); false when it failed.</summary>
    public bool DoString(string str)
    {
        if (mLuaServer is not { IsOpen: true }) Start();
        return mLuaServer!.DoString(str, "=[ScriptManager.DoString]");
    }

    /// <summary>Lua's memory in use, in kilobytes.</summary>
    public int GetMemory() => mLuaServer is { IsOpen: true } s ? s.MemoryKilobytes : 0;

    /// <summary><paramref name="step"/> 0: a full collection; otherwise one incremental step of that size. Returns Lua's result.</summary>
    public int RunGC(int step) => mLuaServer is { IsOpen: true } s ? s.Collect(step) : 0;

    /// <summary>Stops Lua's automatic collector.</summary>
    public void StopGC() => mLuaServer?.StopCollector();
}
