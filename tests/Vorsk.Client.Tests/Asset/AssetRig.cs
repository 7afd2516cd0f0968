using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using System.Text;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Building;
using VorskClient;

namespace Vorsk.Client.Tests.Asset;

/// <summary>
/// A fresh client asset pipeline on a real headless engine: bundle files written by the engine's writer into
/// the install folder, an install file list that the path cache reads, and a behaviour that steps the asset
/// manager and the cache in its Update, as the host does.
/// </summary>
public sealed class AssetRig : IDisposable
{
    readonly List<string> mFileListLines = new();

    public AssetRig(bool rawMode = false)
    {
        ClientReset.All();
        AssetPathCache.DestroyInstance();
        Env = new ClientEnvironment();
        Log = new LogRecorder();
        Engine = StandardEngine.CreateHeadless();
        AppInterface.StartRoutine = r => Engine.Routines.Start(r);
        if (rawMode) GameConfig.SetClientConfig("ResRawMode", "true");
        Directory.CreateDirectory(AssetConfig.InstallDataPath);
        Resources.AssetsDirectory = Path.Combine(Env.Root, "project", "Assets");
        Manager = AssetManager.Instance;
        Cache = AssetCacheManager.Instance;
        Cache.Start();
        Manager.Start();
        new SceneObject("_AssetDriver").AddComponent<AssetDriver>();
        Engine.Step();
    }

    public ClientEnvironment Env { get; }
    public LogRecorder Log { get; }
    public EngineLoop Engine { get; }
    public AssetManager Manager { get; }
    public AssetCacheManager Cache { get; }

    /// <summary>Completions seen by the callbacks made with <see cref="Callback"/>, in order.</summary>
    public List<(int Id, bool Success)> Finished { get; } = new();

    public Action<int, bool> Callback => (id, ok) => Finished.Add((id, ok));

    public AssetCacheManager.RequestCallBack CacheCallback => (id, ok) => Finished.Add((id, ok));

    /// <summary>
    /// Writes a bundle of text assets (name → text) into the install folder at <paramref name="path"/>
    /// (the bundle name by default), after <paramref name="prefix"/> filler bytes, and lists it.
    /// </summary>
    public string WriteBundle(string bundleName, int prefix = 0, string? path = null, Action<BundleWriter>? more = null, params (string Name, string Text)[] texts)
    {
        var writer = new BundleWriter();
        foreach (var (name, text) in texts) writer.AddText(name, text);
        more?.Invoke(writer);
        string relative = path ?? bundleName;
        string full = AssetConfig.InstallDataPath + relative;
        var filler = new byte[prefix];
        Array.Fill(filler, (byte)0xAB);
        writer.WriteToFile(full, filler);
        int size = (int)new FileInfo(full).Length;
        mFileListLines.Add(FileListWriter.FormatLine(bundleName, relative, size, "1", prefix, 0));
        return full;
    }

    /// <summary>Lists a bundle without writing a file (a missing file, or one the test writes itself).</summary>
    public void ListMissing(string bundleName, string relative, int prefix = 0) =>
        mFileListLines.Add(FileListWriter.FormatLine(bundleName, relative, 10, "1", prefix, 0));

    /// <summary>Writes the install file list and makes the path cache read it.</summary>
    public void PublishFileList()
    {
        var text = new StringBuilder("7\n");
        foreach (var line in mFileListLines) text.Append(line).Append('\n');
        var cache = AssetPathCache.Instance;
        File.WriteAllBytes(cache.GetFileListPath(), FileListWriter.Pack(text.ToString()));
        cache.InitFileList();
    }

    /// <summary>Writes a development file under the built-in resources folder ("Assets/Resources/" + path).</summary>
    public void WriteResource(string path, string text)
    {
        string full = Path.Combine(Resources.RootDirectory, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Engine.Step();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after many frames (the loads run on the thread pool).</summary>
    public void Until(Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Engine.Step();
            Thread.Sleep(1);
        }
        Assert.Fail("The condition did not come true.");
    }

    /// <summary>Steps until the callbacks saw <paramref name="count"/> completions.</summary>
    public void UntilFinished(int count) => Until(() => Finished.Count >= count);

    public void Dispose()
    {
        Manager.Stop(false);
        Cache.ClearAllCache();
        Engine.Dispose();
        Resources.AssetsDirectory = null;
        Log.Dispose();
        AssetPathCache.Instance.Clear();
        AssetPathCache.DestroyInstance();
        ClientReset.All();
        Env.Dispose();
    }

    sealed class AssetDriver : Behaviour
    {
        protected override void Update()
        {
            AssetManager.Instance.Update();
            AssetCacheManager.Instance.Update();
        }
    }
}
