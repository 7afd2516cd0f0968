using System.Collections.Concurrent;
using Vorsk.Engine.Core;
using Vorsk.Lua;
using VorskClient;

namespace Vorsk.Player;

/// <summary>
/// Live reload of raw scripts: watches the game's script folder and re-runs a changed module that is already
/// loaded, in place. The module's new functions replace the old ones in the table the game already holds (so
/// every reference sees them), values the old table holds are kept (the module's state), new fields are added,
/// and the new functions' references to their own module table are pointed at the old one. Tables nested in the
/// module are merged the same way. Locals of the module chunk start afresh, as the chunk runs again.
/// After a reload the application table's <c>OnReload(moduleName)</c> runs when it has one, and a reloaded "app"
/// is cached again by the script manager, so its new Update is called from the next frame.
/// A file that does not compile, or whose chunk raises, leaves the running code as it was and shows on the
/// error screen. File events arrive on a watcher thread; the reload itself runs in Update on the main thread.
/// </summary>
public sealed class ScriptReloader : Behaviour
{
    // Runs the new chunk and merges it into the loaded module; returns true, or false and the error.
    const string ReloadChunk = """
        local name, source, chunkname = ...
        local fn, err = load(source, chunkname, "t")
        if not fn then return false, err end
        local ok, new = xpcall(fn, debug.traceback, name)
        if not ok then return false, new end
        local old = package.loaded[name]
        if type(old) == "table" and type(new) ~= "table" then
          return false, chunkname:sub(2) .. ": returns " .. type(new) .. " where the loaded module is a table"
        end
        if type(old) ~= "table" then
          package.loaded[name] = new == nil and true or new
          return true
        end
        local into = {}
        local function merge(o, n)
          if into[n] then return end
          into[n] = o
          for k, v in pairs(n) do
            local current = rawget(o, k)
            if type(v) == "function" then
              rawset(o, k, v)
            elseif type(v) == "table" and type(current) == "table" and current ~= v then
              merge(current, v)
            elseif current == nil then
              rawset(o, k, v)
            end
          end
        end
        merge(old, new)
        local done = {}
        local function repoint(f)
          if done[f] then return end
          done[f] = true
          local i = 1
          while true do
            local up, value = debug.getupvalue(f, i)
            if up == nil then break end
            if type(value) == "table" and into[value] then debug.setupvalue(f, i, into[value]) end
            i = i + 1
          end
        end
        for n in pairs(into) do
          for _, v in pairs(n) do
            if type(v) == "function" then repoint(v) end
          end
        end
        package.loaded[name] = old
        return true
        """;

    const string NotifyChunk = """
        local name = ...
        local app = package.loaded["app"]
        if type(app) == "table" and type(app.OnReload) == "function" then
          local ok, err = xpcall(app.OnReload, debug.traceback, name)
          if not ok then return false, err end
        end
        return true
        """;

    readonly ConcurrentQueue<string> _changed = new();
    readonly Dictionary<string, string> _lastText = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _lastEvent = new(StringComparer.Ordinal);
    FileSystemWatcher? _watcher;
    LuaServer? _state;
    LuaFunction? _reload;
    LuaFunction? _notify;

    /// <summary>Whether reloading is on now; asked every frame, as the client's settings load after start.</summary>
    public Func<bool> Active { get; set; } = () => true;

    /// <summary>Frames without a new event for a file before it is reloaded.</summary>
    public int QuietFrames { get; set; } = 3;

    /// <summary>Where errors of a reload are shown; optional.</summary>
    public ScriptErrorScreen? ErrorScreen { get; set; }

    /// <summary>The folder being watched, once watching has started.</summary>
    public string? Folder { get; private set; }

    protected override void Update()
    {
        if (!Active()) return;
        var state = LuaServer.Current;
        if (state is null || ScriptManager.GetInstance().GetLuaState() is null) return;
        if (!ReferenceEquals(state, _state)) Bind(state);
        if (_watcher is null && !StartWatching()) return;
        while (_changed.TryDequeue(out var path)) _lastEvent[path] = Time.FrameCount;
        // A save is often a truncation and then writes: a file is read once its events have stopped for a few frames.
        var due = _lastEvent.Where(e => Time.FrameCount - e.Value >= QuietFrames).Select(e => e.Key).Order(StringComparer.Ordinal).ToList();
        foreach (var path in due)
        {
            _lastEvent.Remove(path);
            Reload(path);
        }
    }

    protected override void OnDestroy()
    {
        _watcher?.Dispose();
        _reload?.Dispose();
        _notify?.Dispose();
    }

    void Bind(LuaServer state)
    {
        _reload?.Dispose();
        _notify?.Dispose();
        _state = state;
        _reload = state.LoadChunk(System.Text.Encoding.UTF8.GetBytes(ReloadChunk), "=[reload]");
        _notify = state.LoadChunk(System.Text.Encoding.UTF8.GetBytes(NotifyChunk), "=[reload]");
    }

    bool StartWatching()
    {
        string folder = FileUtils.CombinePath(Application.DataPath, GameConfig.GetClientConfig("ScriptAppPath", string.Empty));
        if (!Directory.Exists(folder)) return false;
        Folder = Path.GetFullPath(folder);
        foreach (var file in Directory.EnumerateFiles(Folder, "*.lua", SearchOption.AllDirectories))
        {
            try { _lastText[file] = File.ReadAllText(file); }
            catch (IOException) { }
        }
        _watcher = new FileSystemWatcher(Folder, "*.lua") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += (_, e) => _changed.Enqueue(e.FullPath);
        _watcher.Created += (_, e) => _changed.Enqueue(e.FullPath);
        _watcher.Renamed += (_, e) => _changed.Enqueue(e.FullPath);
        try { _watcher.EnableRaisingEvents = true; }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException)
        {
            // For example the system's limit of file watchers is reached: the game runs on without reloading.
            Log.Warning($"Player: cannot watch {Folder} for changed scripts: {e.Message}");
            Active = () => false;
            return false;
        }
        Log.Info($"Player: reloading scripts changed in {Folder}");
        return true;
    }

    void Reload(string path)
    {
        if (_reload is null || _notify is null || !File.Exists(path)) return;
        string text;
        // A file still being written is read again on the next event.
        try { text = File.ReadAllText(path); }
        catch (IOException) { return; }
        // Editors raise several events for one save; only a change of the text reloads.
        if (text.Length == 0 || (_lastText.TryGetValue(path, out var last) && last == text)) return;
        _lastText[path] = text;
        string module = ModuleName(path);
        if (!IsLoaded(module)) return;

        var result = _reload.Invoke(module, text, "@" + path);
        if (result is not [true, ..])
        {
            string error = result is [_, string message, ..] ? message : "the reload did not run";
            Log.Error($"Player: {module} not reloaded, the running code is kept: {error}");
            ErrorScreen?.Show(error);
            return;
        }
        if (module == "app") ScriptManager.GetInstance().InitLuaObj();
        Log.Info($"Player: reloaded {module}");
        ErrorScreen?.Clear();
        var notified = _notify.Invoke(module);
        if (notified is [false, string failure, ..])
        {
            Log.Error(failure);
            ErrorScreen?.Show(failure);
        }
    }

    bool IsLoaded(string module) =>
        _state!.Evaluate($"return package.loaded[{Quote(module)}] ~= nil", "=[reload]", out var loaded) && loaded is true;

    string ModuleName(string path)
    {
        string relative = Path.GetRelativePath(Folder!, path).Replace('\\', '/');
        return relative[..^".lua".Length].Replace('/', '.');
    }

    static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
