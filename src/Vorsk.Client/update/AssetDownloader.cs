namespace VorskClient;

/// <summary>
/// Owner of one native download manager with <see cref="MaxThreadNum"/> worker threads running its transfer
/// loop. A planned download becomes a native task named after the bundle, fetched from
/// <see cref="GetResUrl"/> + file path into <see cref="AssetConfig.WritableDataPath"/> + file path. Finished
/// transfers are reported inside <see cref="Update"/>, on the main thread, to the download manager of the
/// current asset manager.
/// </summary>
/// <remarks>
/// The base URL is read once, at the first transfer: a later change of "res_url" is seen by the next
/// downloader only. The native side checks size and checksum before it puts the file at the save path, so
/// a success report always means a whole, checked file.
/// </remarks>
public sealed class AssetDownloader
{
    public static readonly int MaxThreadNum = 2;

    // The native manager calls this for as long as any manager may report; it is made once and never dropped.
    static Action<string, bool>? sDownloadCallBack;

    nint mDownloadPtr;
    string? mResUrl;
    Thread[]? mDownloadThreads;

    public AssetDownloader() => mDownloadPtr = 0;

    public void Start()
    {
        if (mDownloadPtr == 0)
        {
            mDownloadPtr = VorskCore.DownloadManager_Create();
            sDownloadCallBack ??= DownloadCallBack;
            VorskCore.DownloadManager_SetDownloadCallBack(mDownloadPtr, sDownloadCallBack);
            VorskCore.DownloadManager_Start(mDownloadPtr);
        }
        if (mDownloadThreads == null)
        {
            var threads = new Thread[MaxThreadNum];
            for (int i = 0; i < threads.Length; i++)
                threads[i] = new Thread(UpdateThread) { IsBackground = true, Name = "AssetDownloader " + i };
            mDownloadThreads = threads;
            foreach (var thread in threads) thread.Start();
        }
    }

    public void Update()
    {
        if (mDownloadPtr != 0) VorskCore.DownloadManager_Update(mDownloadPtr);
    }

    public void Stop()
    {
        if (mDownloadPtr == 0) return;
        VorskCore.DownloadManager_StopThread(mDownloadPtr);
        if (mDownloadThreads != null)
        {
            foreach (var thread in mDownloadThreads) thread.Join();
            mDownloadThreads = null;
        }
        VorskCore.DownloadManager_Stop(mDownloadPtr);
        VorskCore.DownloadManager_Destroy(mDownloadPtr);
        mDownloadPtr = 0;
    }

    /// <summary>Body of each worker thread: returns once <see cref="Stop"/> has stopped the native loops.</summary>
    public void UpdateThread() => VorskCore.DownloadManager_UpdateThread(mDownloadPtr);

    /// <summary>Queues the transfer of <paramref name="item"/>; without a native manager nothing happens and the entry keeps its state.</summary>
    public void AddDownloadItem(AssetDownloadInfo item)
    {
        if (mDownloadPtr == 0) return;
        item.State = AssetDownloadInfo.DownloadState.Downloading;
        item.mDownloader = this;
        string url = GetResUrl() + item.FileName;
        string savePath = AssetConfig.WritableDataPath + item.FileName;
        CreateDirectoryOf(savePath);
        VorskCore.DownloadManager_AddTask(mDownloadPtr, item.BundleName, url, savePath, unchecked((uint)item.FileSize), item.Crc32);
    }

    // A folder that cannot be made is logged; the transfer then fails to write and comes back as a failure.
    static void CreateDirectoryOf(string savePath)
    {
        string? directory = Path.GetDirectoryName(savePath);
        if (string.IsNullOrEmpty(directory) || Directory.Exists(directory)) return;
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Vorsk.Engine.Core.Log.Error("AssetDownloader: can't create " + directory + ": " + e.Message);
        }
    }

    public static void DownloadCallBack(string name, bool success) =>
        AssetManager.Instance.GetDonwloadManager()?.OnDownloadCallBack(name, success);

    /// <summary>"res_url" + "android/", read at the first call and kept (no separator is added between the two).</summary>
    public string GetResUrl() => mResUrl ??= GameConfig.GetServerConfig("res_url") + "android/";

    public float GetProgress(string name) => mDownloadPtr != 0 ? VorskCore.DownloadManager_GetProgress(mDownloadPtr, name) : 0f;
}
