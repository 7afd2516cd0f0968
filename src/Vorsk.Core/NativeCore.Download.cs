using Vorsk.Core.Download;
using Vorsk.Core.Handles;
using Vorsk.Core.Logging;

namespace Vorsk.Core;

// Downloader family. Unknown handles (0, destroyed) make every call do nothing; GetProgress then gives 0.
public static partial class NativeCore
{
    static readonly HandleTable<DownloadManager> s_downloadManagers = new();

    /// <summary>Process-wide set-up before the first manager; managers also work without it.</summary>
    public static void DownloadManager_GlobalInit() => NativeLog.Write("DownloadManager: global init");

    /// <summary>Process-wide clean-up: stops and frees every manager that is still alive.</summary>
    public static void DownloadManager_GlobalCleanup()
    {
        var leftover = s_downloadManagers.RemoveAll();
        foreach (var manager in leftover) manager.Dispose();
        NativeLog.Write(leftover.Count == 0
            ? "DownloadManager: global cleanup"
            : $"DownloadManager: global cleanup freed {leftover.Count} manager(s) still alive");
    }

    public static nint DownloadManager_Create() => s_downloadManagers.Add(new DownloadManager(DownloadSettings.ForNewManagers));

    public static void DownloadManager_Destroy(nint p) => s_downloadManagers.Remove(p)?.Dispose();

    public static void DownloadManager_Start(nint p) => s_downloadManagers.Get(p)?.Start();

    /// <summary>Delivers finished tasks to the download callback; caller's thread only.</summary>
    public static void DownloadManager_Update(nint p) => s_downloadManagers.Get(p)?.Update();

    /// <summary>Stops the worker loops, waits for them, and drops queued tasks and undelivered completions.</summary>
    public static void DownloadManager_Stop(nint p) => s_downloadManagers.Get(p)?.Stop();

    /// <summary>Runs one transfer loop on the calling thread until <see cref="DownloadManager_StopThread"/>.</summary>
    public static void DownloadManager_UpdateThread(nint p) => s_downloadManagers.Get(p)?.UpdateThread();

    public static void DownloadManager_StopThread(nint p) => s_downloadManagers.Get(p)?.StopThread();

    /// <summary>Queues a download of <paramref name="url"/> to <paramref name="savePath"/>; it succeeds only with
    /// exactly <paramref name="size"/> bytes whose bundle checksum (from 0xFFFFFFFF) is <paramref name="crc32"/>.</summary>
    public static void DownloadManager_AddTask(nint p, string name, string url, string savePath, uint size, ulong crc32) =>
        s_downloadManagers.Get(p)?.AddTask(name, url, savePath, size, crc32);

    public static float DownloadManager_GetProgress(nint p, string name) => s_downloadManagers.Get(p)?.GetProgress(name) ?? 0f;

    public static void DownloadManager_SetDownloadCallBack(nint p, Action<string, bool>? callback) =>
        s_downloadManagers.Get(p)?.SetCallback(callback);
}
