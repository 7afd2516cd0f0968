using System.Collections.Concurrent;
using Vorsk.Core.Logging;

namespace Vorsk.Core.Download;

/// <summary>
/// Downloads files over HTTP GET into place, checked by size and bundle checksum. Worker loops run on threads
/// the caller gives (<see cref="UpdateThread"/>, usually two) and take tasks from one shared queue in the order
/// they were added; completions wait in a queue until the caller's <see cref="Update"/>, which calls the
/// callback on the caller's thread, once per task.
/// </summary>
/// <remarks>
/// A transfer writes to <c>savePath + ".part"</c> and renames it over the save path only after the size and the
/// checksum passed, so a failed or interrupted transfer never leaves a damaged file at the save path. When a
/// transfer is cut off (connection lost, read time-out, stop) the bytes so far stay in the ".part" file and the
/// next task for the same save path asks for the rest with a Range request; a server that answers with the
/// whole file (200) is fine too. A partial whose completion fails the checksum is discarded and the file is
/// fetched once more from the start within the same task, since the partial may belong to an older version.
/// Temporary server errors (5xx, 408, 429) keep it as well; any other failure removes the ".part" file.
/// The manager does not retry on its own: each task ends in
/// exactly one completion, and retrying is the caller's decision.
/// Each worker loop checksums on a helper thread of its own, which ends before the loop returns.
/// </remarks>
public sealed class DownloadManager : IDisposable
{
    /// <summary>Suffix of the temporary file beside the save path.</summary>
    public const string TempSuffix = ".part";

    readonly DownloadSettings _settings;
    readonly object _gate = new();
    readonly Queue<DownloadTask> _queue = new();
    readonly ConcurrentDictionary<string, DownloadTask> _tasksByName = new();
    readonly ConcurrentQueue<(string Name, bool Success)> _completed = new();
    Action<string, bool>? _callback;
    HttpClient? _client;
    CancellationTokenSource _stop = new();
    bool _stopping;
    bool _disposed;
    int _activeLoops;

    public DownloadManager(DownloadSettings? settings = null)
    {
        _settings = settings ?? new DownloadSettings();
    }

    /// <summary>The function told about each finished task, inside <see cref="Update"/>.</summary>
    public void SetCallback(Action<string, bool>? callback) => _callback = callback;

    /// <summary>Prepares the HTTP client; after a <see cref="Stop"/> it makes the manager usable again.</summary>
    public void Start()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_stopping && _activeLoops == 0)
            {
                _stopping = false;
                _stop.Dispose();
                _stop = new CancellationTokenSource();
            }
            _client ??= CreateClient();
        }
    }

    /// <summary>Queues a transfer of <paramref name="url"/> to <paramref name="savePath"/>, which must end with
    /// exactly <paramref name="size"/> bytes whose checksum is <paramref name="crc"/>.</summary>
    public void AddTask(string name, string url, string savePath, long size, ulong crc)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(savePath);
        var task = new DownloadTask(name, url, savePath, size, crc);
        lock (_gate)
        {
            if (_disposed) return;
            _tasksByName[name] = task;
            _queue.Enqueue(task);
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Progress of the latest task called <paramref name="name"/>, 0 to 1; 0 for unknown names.</summary>
    public float GetProgress(string name) => _tasksByName.TryGetValue(name, out var task) ? task.Progress : 0f;

    /// <summary>Delivers the completions that have arrived so far to the callback, on the calling thread.</summary>
    public void Update()
    {
        // Only what is there now: a callback that queues a retry must not keep this call going.
        for (int count = _completed.Count; count > 0 && _completed.TryDequeue(out var done); count--)
        {
            try
            {
                _callback?.Invoke(done.Name, done.Success);
            }
            catch (Exception e)
            {
                NativeLog.Write($"DownloadManager: download callback for {done.Name} threw {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Runs one worker loop on the calling thread until <see cref="StopThread"/>.</summary>
    public void UpdateThread()
    {
        HttpClient client;
        CancellationToken stop;
        lock (_gate)
        {
            if (_stopping || _disposed) return;
            client = _client ??= CreateClient();
            stop = _stop.Token;
            _activeLoops++;
        }
        try
        {
            using var transfer = new DownloadTransfer(client, _settings, stop);
            while (true)
            {
                DownloadTask task;
                lock (_gate)
                {
                    while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                    if (_stopping) return;
                    task = _queue.Dequeue();
                }
                bool success = transfer.Run(task);
                if (success) task.MarkSucceeded();
                _completed.Enqueue((task.Name, success));
            }
        }
        finally
        {
            lock (_gate)
            {
                _activeLoops--;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Makes every worker loop return; a transfer in progress is cancelled and keeps its partial file.</summary>
    public void StopThread()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
            _stop.Cancel();
        }
    }

    /// <summary>
    /// Stops the worker loops and waits until all have returned, then drops queued tasks and undelivered
    /// completions and closes the HTTP client. Nothing of this manager runs afterwards.
    /// </summary>
    public void Stop()
    {
        StopThread();
        HttpClient? client;
        lock (_gate)
        {
            while (_activeLoops > 0) Monitor.Wait(_gate);
            _queue.Clear();
            client = _client;
            _client = null;
        }
        _completed.Clear();
        client?.Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        lock (_gate) _disposed = true;
        _tasksByName.Clear();
        _stop.Dispose();
    }

    HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = _settings.ConnectTimeout,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
