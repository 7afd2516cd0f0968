using System.Diagnostics;
using Vorsk.Core.Download;
using Vorsk.Core.Hashing;

namespace Vorsk.Core.Tests.Download;

/// <summary>
/// A started <see cref="DownloadManager"/> with two worker threads, a scripted server and a temp folder; the test
/// thread plays the main thread and pumps <see cref="DownloadManager.Update"/>.
/// </summary>
public sealed class DownloadRig : IAsyncDisposable
{
    /// <summary>Generous: only a broken downloader gets near it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static readonly DownloadSettings TestSettings = new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        ReadTimeout = TimeSpan.FromSeconds(2),
        BufferSize = 16 * 1024,
    };

    public ScriptedHttpServer Server { get; } = new();
    public DownloadManager Manager { get; }
    public string Folder { get; } = Directory.CreateTempSubdirectory("vorsk-dl-").FullName;
    public List<(string Name, bool Success, int ThreadId)> Completions { get; } = [];
    readonly List<Thread> _workers = [];

    public DownloadRig(DownloadSettings? settings = null)
    {
        Manager = new DownloadManager(settings ?? TestSettings);
        Manager.SetCallback((name, success) => Completions.Add((name, success, Environment.CurrentManagedThreadId)));
        Manager.Start();
        for (int i = 0; i < 2; i++)
        {
            var worker = new Thread(Manager.UpdateThread) { IsBackground = true, Name = $"download {i}" };
            worker.Start();
            _workers.Add(worker);
        }
    }

    public IReadOnlyList<Thread> Workers => _workers;

    public static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static ulong Checksum(byte[] bytes) => Crc32.Compute(bytes, bytes.Length, Crc32.StartValue);

    public string SavePath(string relative) => Path.Combine(Folder, relative);

    /// <summary>Queues <paramref name="name"/> from the server path "/name" to the folder, checked against <paramref name="expected"/>.</summary>
    public void Add(string name, byte[] expected, string? relative = null) =>
        Manager.AddTask(name, Server.Url("/" + name), SavePath(relative ?? name), expected.Length, Checksum(expected));

    /// <summary>Pumps Update until <paramref name="count"/> completions have arrived in all.</summary>
    public void PumpUntil(int count)
    {
        var clock = Stopwatch.StartNew();
        while (Completions.Count < count)
        {
            Assert.True(clock.Elapsed < Patience, $"only {Completions.Count} of {count} completions arrived");
            Manager.Update();
            Thread.Sleep(5);
        }
    }

    public IEnumerable<bool> OutcomesOf(string name) => Completions.Where(c => c.Name == name).Select(c => c.Success);

    /// <summary>Stops the workers and waits for them; false when a worker did not return.</summary>
    public bool StopAndJoin()
    {
        Manager.StopThread();
        bool all = _workers.All(w => w.Join(Patience));
        Manager.Stop();
        return all;
    }

    public async ValueTask DisposeAsync()
    {
        StopAndJoin();
        Manager.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
