using System.Collections.Concurrent;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.UI;
using VorskClient;

namespace Vorsk.Player;

/// <summary>
/// Live reload of raw assets: watches the raw resources folder (Assets/Resources) and the game's UI package
/// folders (UI/&lt;Name&gt;). A changed texture or text that is loaded takes the new content in place, so whatever
/// holds it shows it at once. Other loaded kinds (templates, meshes, materials, sounds, fonts, data assets) are
/// built into objects that cannot change under the game, and a registered UI package has panels built from it that
/// the scripts hold parts of: for those the client restarts through its restart state, which loads them afresh.
/// A UI package folder that no longer reads cleanly, or a file that does not decode, keeps what runs and shows the
/// error. File events arrive on watcher threads; the reloads run in Update on the main thread.
/// </summary>
public sealed class AssetReloader : Behaviour
{
    readonly ConcurrentQueue<string> _changed = new();
    readonly Dictionary<string, int> _lastEvent = new(StringComparer.Ordinal);
    readonly List<FileSystemWatcher> _watchers = new();
    bool _started;

    /// <summary>Whether reloading is on now; asked every frame, as the client's settings load after start.</summary>
    public Func<bool> Active { get; set; } = () => true;

    /// <summary>Frames without a new event for a file before it is reloaded.</summary>
    public int QuietFrames { get; set; } = 3;

    /// <summary>Where errors of a reload are shown; optional.</summary>
    public ScriptErrorScreen? ErrorScreen { get; set; }

    /// <summary>The raw resources folder being watched, once watching has started.</summary>
    public string? ResourcesFolder { get; private set; }

    /// <summary>The UI packages folder being watched, once watching has started.</summary>
    public string? PackagesFolder { get; private set; }

    protected override void Update()
    {
        if (!Active()) return;
        if (!_started) StartWatching();
        while (_changed.TryDequeue(out var path)) _lastEvent[path] = Time.FrameCount;
        // A save is often a truncation and then writes: a file is read once its events have stopped for a few frames.
        var due = _lastEvent.Where(e => Time.FrameCount - e.Value >= QuietFrames).Select(e => e.Key).Order(StringComparer.Ordinal).ToList();
        bool restart = false;
        var packages = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in due)
        {
            _lastEvent.Remove(path);
            if (PackagesFolder is { } ui && IsUnder(path, ui)) packages.Add(Path.GetRelativePath(ui, path).Replace('\\', '/').Split('/')[0]);
            else restart |= ReloadResource(path);
        }
        foreach (var name in packages.Order(StringComparer.Ordinal)) restart |= ReloadPackage(name);
        if (restart) AppDelegate.Instance.Restart();
    }

    protected override void OnDestroy()
    {
        foreach (var w in _watchers) w.Dispose();
        _watchers.Clear();
    }

    void StartWatching()
    {
        _started = true;
        ResourcesFolder = Watch(Resources.RootDirectory, "assets");
        PackagesFolder = Watch(Path.Combine(Application.DataPath, "UI"), "UI packages");
    }

    string? Watch(string folder, string what)
    {
        if (!Directory.Exists(folder)) return null;
        folder = Path.GetFullPath(folder);
        var watcher = new FileSystemWatcher(folder) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        watcher.Changed += (_, e) => _changed.Enqueue(e.FullPath);
        watcher.Created += (_, e) => _changed.Enqueue(e.FullPath);
        watcher.Renamed += (_, e) => _changed.Enqueue(e.FullPath);
        try
        {
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException)
        {
            // For example the system's limit of file watchers is reached: the game runs on without reloading these.
            Log.Warning($"Player: cannot watch {folder} for changed {what}: {e.Message}");
            watcher.Dispose();
            return null;
        }
        _watchers.Add(watcher);
        Log.Info($"Player: reloading {what} changed in {folder}");
        return folder;
    }

    /// <summary>Reloads one raw resource file; true when the client must restart for it.</summary>
    bool ReloadResource(string path)
    {
        if (!File.Exists(path)) return false;
        string shown = ResourcesFolder is { } root ? Path.GetRelativePath(root, path).Replace('\\', '/') : path;
        switch (Resources.Reload(path))
        {
            case ResourceReloadResult.Reloaded:
                Log.Info($"Player: reloaded asset {shown}");
                return false;
            case ResourceReloadResult.Failed:
                string failure = $"Player: asset {shown} not reloaded, the loaded one is kept: the file does not read or decode";
                Log.Error(failure);
                ErrorScreen?.Show(failure);
                return false;
            case ResourceReloadResult.NotInPlace:
                Log.Info($"Player: asset {shown} changed and cannot be reloaded in place; restarting the client");
                return true;
            default:
                return false;
        }
    }

    /// <summary>Re-reads a changed UI package folder; true when the client must restart for it.</summary>
    bool ReloadPackage(string name)
    {
        string folder = Path.Combine(PackagesFolder!, name);
        var registered = UIPackage.GetByKey(Path.GetFullPath(folder).Replace('\\', '/'));
        if (registered is null) return false;
        var faults = UIPackage.CheckFolder(folder);
        if (faults.Count > 0)
        {
            string error = $"Player: UI package {name} not reloaded, the running one is kept: " + string.Join("; ", faults);
            Log.Error(error);
            ErrorScreen?.Show(error);
            return false;
        }
        // The next AddPackageFromFolder reads the folder again.
        UIPackage.RemovePackage(registered.BundleName);
        Log.Info($"Player: UI package {name} changed; restarting the client");
        return true;
    }

    static bool IsUnder(string path, string folder) =>
        path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
