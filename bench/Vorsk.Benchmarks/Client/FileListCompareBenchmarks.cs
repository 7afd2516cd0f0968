using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using VorskClient;
using EngineApplication = Vorsk.Engine.Core.Application;

namespace Vorsk.Benchmarks.Client;

/// <summary>
/// A server file list of 100,000 lines compared against a "game2.vdb" that holds a row for every bundle
/// (one in ten checksums differ). Worker time of the whole comparison, with one checksum query per line,
/// against the same list read with the threshold above every priority (no queries: parsing and entries
/// only, the baseline).
/// </summary>
public class FileListCompareBenchmarks
{
    internal const int LineCount = 100_000;

    FileListFixture mFixture = null!;

    [GlobalSetup]
    public void Setup() => mFixture = new FileListFixture();

    [GlobalCleanup]
    public void Cleanup() => mFixture.Dispose();

    [Benchmark(Baseline = true)]
    public int ParseOnly() => mFixture.CompareOnce(int.MaxValue);

    [Benchmark]
    public int CompareWithChecksumQueries() => mFixture.CompareOnce(0);
}

/// <summary>The bundle path cache with a full database and the server file list, in a temp folder.</summary>
sealed class FileListFixture : IDisposable
{
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "vorsk-bench-" + Guid.NewGuid().ToString("N"));

    public FileListFixture(int lineCount = FileListCompareBenchmarks.LineCount)
    {
        EngineApplication.InstallDataPath = Path.Combine(mRoot, "install");
        EngineApplication.WritableDataPath = Path.Combine(mRoot, "writable");
        Directory.CreateDirectory(EngineApplication.WritableDataPath);
        Vorsk.Engine.Core.Log.Enabled = false;

        var cache = AssetPathCache.Instance;
        cache.InitDB();
        cache.CloseDB();
        using (var connection = new SqliteConnection("Data Source=" + AssetConfig.WritableDataPath + "game2.vdb;Pooling=False"))
        {
            connection.Open();
            using var transaction = connection.BeginTransaction();
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO ResInfo VALUES($n,$p,$c,16,1)";
            var name = insert.Parameters.Add("$n", SqliteType.Text);
            var path = insert.Parameters.Add("$p", SqliteType.Text);
            var crc = insert.Parameters.Add("$c", SqliteType.Text);
            for (int i = 0; i < lineCount; i++)
            {
                name.Value = BundleName(i);
                path.Value = "dl/" + BundleName(i);
                crc.Value = (1_000_000 + i).ToString();
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        cache.InitDB();

        var lines = new System.Text.StringBuilder();
        for (int i = 0; i < lineCount; i++)
        {
            string serverCrc = (i % 10 == 0 ? 2_000_000 + i : 1_000_000 + i).ToString();
            lines.Append(FileListWriter.FormatLine(BundleName(i), "dl/" + BundleName(i), 50_000 + i, serverCrc, 16, i % 3)).Append('\n');
        }
        FileList = lines.ToString();
    }

    public string FileList { get; }

    public static string BundleName(int i) => "ui/panel" + i + ".ab";

    /// <summary>A whole comparison on a fresh manager, from start to the join; the number of entries made.</summary>
    public int CompareOnce(int threshold)
    {
        var manager = Start(threshold);
        while (!manager.IsCompaireFileListFinish()) Thread.Sleep(0);
        manager.StopCompareFileList();
        return manager.GetPriorityDownloadList(out _).Count;
    }

    public AssetDownloadManager Start(int threshold)
    {
        var manager = new AssetDownloadManager();
        manager.SetDownloadPriority(threshold);
        manager.StartCompareFileList(FileList);
        return manager;
    }

    public void Dispose()
    {
        AssetPathCache.Instance.Clear();
        AssetPathCache.DestroyInstance();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(mRoot, recursive: true); }
        catch (IOException) { }
    }
}
