using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Client.Tests.Platform;
using VorskClient;

namespace Vorsk.Client.Tests.App;

/// <summary>
/// A headless engine with the host on "_AppRoot", fresh folders, a recording activity and a trace of the
/// lifecycle steps. The configuration is written before the host starts (the first <see cref="Frame"/>).
/// </summary>
public sealed class HostRun : IDisposable
{
    readonly List<string> _trace = new();
    readonly bool _ownsEnv;

    /// <param name="env">Folders of an earlier run to start again in; a fresh pair when null.</param>
    public HostRun(string configJson = "{}", ClientEnvironment? env = null)
    {
        ClientReset.All();
        _ownsEnv = env is null;
        Env = env ?? new ClientEnvironment();
        ClientEnvironment.Use(Env.InstallDir, Env.WritableDir);
        Env.WriteConfig(configJson);
        Activity = new RecordingActivity().Register();
        AppDelegate.Trace = _trace.Add;
        Log = new LogRecorder();
        Engine = StandardEngine.CreateHeadless();
        Root = new SceneObject(VorskClient.VorskClient.HostObjectName);
        Host = Root.AddComponent<VorskClient.VorskClient>();
    }

    public ClientEnvironment Env { get; }
    public RecordingActivity Activity { get; }
    public LogRecorder Log { get; }
    public EngineLoop Engine { get; }
    public SceneObject Root { get; }
    public VorskClient.VorskClient Host { get; }

    public IReadOnlyList<string> Trace => _trace;

    public void ClearTrace() => _trace.Clear();

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Engine.Step();
    }

    public GameStateBase? CurrentState => GameStateMachine.Instance.mCurState;

    /// <summary>Ends the engine: the host is destroyed and the stop sequence runs.</summary>
    public void Shutdown() => Engine.Dispose();

    public void Dispose()
    {
        Engine.Dispose();
        Log.Dispose();
        ClientReset.All();
        if (_ownsEnv) Env.Dispose();
    }
}
