/*
 * Builds a temporary install folder of bundles and brings up the asset managers over it, for
 * benchmarks that load by BundleName and AssetName. The paths, the managers and the path cache are
 * process-wide statics, so two worlds alive at once would interfere with each other. Reset keeps
 * the files and the engine and restarts only the managers; Dispose stops them, then disposes the
 * engine and deletes the folder.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using System.Text;
using Vorsk.Engine.Assets.Building;
using VorskClient;
using EngineApplication = Vorsk.Engine.Core.Application;

namespace Vorsk.Benchmarks.Client;

/// <summary>
/// A headless engine with the asset manager and cache started over real bundle files of small text assets
/// ("b{i}.ab" holding "a{j}.txt"), listed in an install file list the path cache reads.
/// </summary>
internal sealed class AssetBenchWorld : IDisposable
{
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "vorsk-asset-bench-" + Guid.NewGuid().ToString("N"));

    public AssetBenchWorld(int bundleCount, int assetsPerBundle)
    {
        Log.ConsoleOutput = false;
        Log.Enabled = false;
        EngineApplication.InstallDataPath = Path.Combine(mRoot, "install");
        EngineApplication.WritableDataPath = Path.Combine(mRoot, "writable");
        Directory.CreateDirectory(EngineApplication.WritableDataPath);
        Directory.CreateDirectory(AssetConfig.InstallDataPath);

        var list = new StringBuilder("1\n");
        for (int b = 0; b < bundleCount; b++)
        {
            var writer = new BundleWriter();
            for (int a = 0; a < assetsPerBundle; a++) writer.AddText($"a{a}.txt", $"asset {a} of bundle {b}");
            string name = BundleName(b);
            string full = AssetConfig.InstallDataPath + name;
            writer.WriteToFile(full, new byte[16]);
            // The 16 repeats the length of the array passed to WriteToFile; change both together.
            list.Append(FileListWriter.FormatLine(name, name, (int)new FileInfo(full).Length, "1", 16, 0)).Append('\n');
        }
        // The list must be on disk before InitFileList reads it.
        File.WriteAllBytes(AssetPathCache.Instance.GetFileListPath(), FileListWriter.Pack(list.ToString()));
        AssetPathCache.Instance.InitFileList();

        Engine = StandardEngine.CreateHeadless();
        // Set before the managers start, so that routines started through it run on this engine.
        AppInterface.StartRoutine = r => Engine.Routines.Start(r);
        Manager = AssetManager.Instance;
        Cache = AssetCacheManager.Instance;
        Cache.Start();
        Manager.Start();
    }

    public EngineLoop Engine { get; }
    public AssetManager Manager { get; }
    public AssetCacheManager Cache { get; }

    public static string BundleName(int b) => $"b{b}.ab";

    /// <summary>
    /// Leaves out the .txt that the bundle entry carries: requests ask for a0, not a0.txt.
    /// </summary>
    public static string AssetName(int a) => $"a{a}";

    /// <summary>Lets go of everything and starts both managers again (a fresh run over the same files).</summary>
    public void Reset()
    {
        Cache.ClearAllCache();
        Manager.Stop(false);
        Cache.Start();
        Manager.Start();
    }

    public void Dispose()
    {
        Cache.ClearAllCache();
        Manager.Stop(false);
        Engine.Dispose();
        // The path cache outlives this object, so it is cleared along with the folder its entries
        // describe.
        AssetPathCache.Instance.Clear();
        try { Directory.Delete(mRoot, recursive: true); }
        catch (IOException) { }
    }
}
