namespace Vorsk.Core;

// Downloader family.
public static partial class NativeCore
{
    public static void DownloadManager_GlobalInit() { }
    public static void DownloadManager_GlobalCleanup() { }
    public static nint DownloadManager_Create() => 0;
    public static void DownloadManager_Destroy(nint p) { }
    public static void DownloadManager_Start(nint p) { }
    /// <summary>Delivers finished tasks to the download callback; caller's thread only.</summary>
    public static void DownloadManager_Update(nint p) { }
    public static void DownloadManager_Stop(nint p) { }
    /// <summary>Runs one transfer loop on the calling thread until <see cref="DownloadManager_StopThread"/>.</summary>
    public static void DownloadManager_UpdateThread(nint p) { }
    public static void DownloadManager_StopThread(nint p) { }
    public static void DownloadManager_AddTask(nint p, string name, string url, string savePath, uint size, ulong crc32) { }
    public static float DownloadManager_GetProgress(nint p, string name) => 0f;
    public static void DownloadManager_SetDownloadCallBack(nint p, Action<string, bool>? callback) { }
}
