/*
 * Checks the downloader on its own, without a manager or a server: a repeated Start, queueing
 * before and after Stop, and the folders made for queued files. The item's State tells whether it
 * was accepted, Downloading if queued and None if ignored.
 */
using VorskClient;

namespace Vorsk.Client.Tests.Update;

public sealed class AssetDownloaderTests : IDisposable
{
    readonly ClientEnvironment mEnv = new();

    public void Dispose() => mEnv.Dispose();

    [Fact]
    public void Starting_twice_is_harmless_folders_are_made_and_after_stop_nothing_is_queued()
    {
        var downloader = new AssetDownloader();
        downloader.Start();
        string first = downloader.GetResUrl();
        downloader.Start();
        var item = new AssetDownloadInfo { BundleName = "a.ab", FileName = "sub/a.ab", FileSize = 1, Crc32 = 1 };
        downloader.AddDownloadItem(item);
        Assert.Equal(AssetDownloadInfo.DownloadState.Downloading, item.State);
        // Checked straight after queueing and before any Update, so the folder cannot depend on
        // one.
        Assert.True(Directory.Exists(AssetConfig.WritableDataPath + "sub"));
        downloader.Stop();

        Assert.Equal("android/", first);
        Assert.Equal(0f, downloader.GetProgress("a.ab"));
        var later = new AssetDownloadInfo { BundleName = "b.ab", FileName = "b.ab" };
        downloader.AddDownloadItem(later);
        Assert.Equal(AssetDownloadInfo.DownloadState.None, later.State);
        // Update must also be callable on a stopped downloader.
        downloader.Update();
    }
}
