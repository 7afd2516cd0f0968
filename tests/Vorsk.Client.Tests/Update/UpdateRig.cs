using Vorsk.Client.Tests.Script;
using Vorsk.Core.Download;
using VorskClient;

namespace Vorsk.Client.Tests.Update;

/// <summary>
/// A client ready for the resource update: a Lua application that records "OnDownloadAssetFailed", the
/// bundle path cache with its "game2.vdb" open in the writable folder, and a started asset manager whose
/// download manager runs real native worker loops (short time-outs so stall cases end quickly).
/// </summary>
public sealed class UpdateRig : IDisposable
{
    readonly DownloadSettings mSettingsBefore = DownloadSettings.ForNewManagers;
    readonly List<string> mInstallLines = new();

    public UpdateRig()
    {
        Host = new ScriptHost();
        Host.LoadApp("""
            failures = {}
            local app = {}
            function app.OnDownloadAssetFailed(text) failures[#failures + 1] = text end
            return app
            """);
        DownloadSettings.ForNewManagers = new DownloadSettings
        {
            ConnectTimeout = TimeSpan.FromSeconds(2),
            ReadTimeout = TimeSpan.FromMilliseconds(400),
        };
        Directory.CreateDirectory(AssetConfig.InstallDataPath);
        AssetPathCache.Instance.InitDB();
        AssetManager.Instance.Start();
    }

    public ScriptHost Host { get; }

    public LogRecorder Log => Host.Log;

    public AssetDownloadManager Downloads => AssetManager.Instance.GetDonwloadManager()!;

    /// <summary>The texts "OnDownloadAssetFailed" received, in order.</summary>
    public IReadOnlyList<string> Failures
    {
        get
        {
            int count = Convert.ToInt32(Host.Eval("return #failures"));
            var list = new List<string>();
            for (int i = 1; i <= count; i++) list.Add((string)Host.Eval($"return failures[{i}]")!);
            return list;
        }
    }

    /// <summary>Lists a bundle in the install file list (call <see cref="PublishInstallList"/> after the last).</summary>
    public void Installed(string name, string crc, string? path = null) =>
        mInstallLines.Add(FileListWriter.FormatLine(name, path ?? name, 10, crc, 0, 0));

    public void PublishInstallList()
    {
        var cache = AssetPathCache.Instance;
        File.WriteAllBytes(cache.GetFileListPath(), FileListWriter.Pack("7\n" + string.Join("\n", mInstallLines) + "\n"));
        cache.InitFileList();
    }

    /// <summary>Runs a whole comparison and joins its worker.</summary>
    public void Compare(string fileList, int threshold = 0)
    {
        Downloads.SetDownloadPriority(threshold);
        Downloads.StartCompareFileList(fileList);
        Until(Downloads.IsCompaireFileListFinish);
        Downloads.StopCompareFileList();
    }

    /// <summary>Steps the asset manager (and so the downloader) until <paramref name="condition"/> holds.</summary>
    public void Until(Func<bool> condition, int timeoutSeconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) Assert.Fail("The condition did not come true.");
            AssetManager.Instance.Update();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        AssetManager.Instance.Stop(false);
        DownloadSettings.ForNewManagers = mSettingsBefore;
        Host.Dispose();
    }
}
