using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Engine.Assets;

namespace Vorsk.Engine.Tests.Assets;

/// <summary>Tests that drive a real engine and read the static log; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "EngineLoop and assets";
}

/// <summary>An engine stepped by the test, a temp folder, and the errors logged meanwhile.</summary>
public sealed class AssetTestEngine : IDisposable
{
    readonly Action<string, string, LogType> _onLog;
    readonly List<(LogType Type, string Message)> _messages = new();

    public AssetTestEngine()
    {
        Engine = StandardEngine.CreateHeadless();
        Folder = Path.Combine(Path.GetTempPath(), "vorsk-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        _onLog = (message, _, type) => { lock (_messages) _messages.Add((type, message)); };
        Log.MessageLogged += _onLog;
        Log.ConsoleOutput = false;
        Resources.AssetsDirectory = Path.Combine(Folder, "Assets");
    }

    public EngineLoop Engine { get; }

    public string Folder { get; }

    public IReadOnlyList<string> Errors
    {
        get { lock (_messages) return _messages.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Message).ToList(); }
    }

    public IReadOnlyList<string> Warnings
    {
        get { lock (_messages) return _messages.Where(m => m.Type == LogType.Warning).Select(m => m.Message).ToList(); }
    }

    public void ClearLog()
    {
        lock (_messages) _messages.Clear();
    }

    /// <summary>Steps frames until the operation is done; fails the test after many frames instead of hanging.</summary>
    public T Wait<T>(T operation) where T : AsyncOperation
    {
        for (int frame = 0; frame < 20_000 && !operation.IsDone; frame++)
        {
            Engine.Step();
            if (!operation.IsDone) Thread.Sleep(frame < 100 ? 0 : 1);
        }
        Assert.True(operation.IsDone, "the operation did not finish");
        return operation;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step();
    }

    public string PathOf(string relative) => Path.Combine(Folder, relative);

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Log.MessageLogged -= _onLog;
        Resources.AssetsDirectory = null;
        Engine.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
