/*
 * Plays the platform side for client tests, both as the activity and as its own window. Register
 * publishes it in the static host registry, replacing the activity that was there, and client code
 * reaches it through that entry. Methods such as Ping and ShowQuitAlert append a text to Calls,
 * while UI work waits in a queue until RunUiWork.
 */
using VorskClient;

namespace Vorsk.Client.Tests.Platform;

/// <summary>
/// A host activity for tests: records every platform call, answers the start-up queries, and runs its
/// UI-thread work only when the test says so.
/// </summary>
public class RecordingActivity : IHostActivity, IHostWindow
{
    readonly Queue<Action> _uiQueue = new();
    HostWindowAttributes _attributes = new();

    public List<string> Calls { get; } = new();

    public string SdkTag { get; set; } = "test";
    public bool SyncsDitchId { get; set; }
    public int NotchHeight { get; set; } = 12;

    public int PendingUiWork => _uiQueue.Count;

    public float WrittenBrightness => _attributes.screenBrightness;

    public void RunOnUiThread(Action runnable) => _uiQueue.Enqueue(runnable);

    /// <summary>
    /// Work that queues further work is drained in the same call, since the loop runs until the
    /// queue is empty.
    /// </summary>
    public void RunUiWork()
    {
        while (_uiQueue.TryDequeue(out var work)) work();
    }

    public IHostWindow GetWindow() => this;

    /// <summary>
    /// Hands out a copy, so a caller's changes take effect only once SetAttributes is called, which
    /// stores a copy in turn.
    /// </summary>
    public HostWindowAttributes GetAttributes() => _attributes.Clone();

    public void SetAttributes(HostWindowAttributes attributes) => _attributes = attributes.Clone();

    public void InitBugly(string appId, bool debug) => Calls.Add($"InitBugly({appId},{debug})");
    public string GetSDKTag() { Calls.Add("GetSDKTag"); return SdkTag; }
    public bool SyncDitchIDFromSDK() { Calls.Add("SyncDitchIDFromSDK"); return SyncsDitchId; }
    public int GetNotchHeight() { Calls.Add("GetNotchHeight"); return NotchHeight; }
    /// <summary>
    /// A fixed reading that does not follow WrittenBrightness and leaves no entry in Calls.
    /// </summary>
    public float GetScreenBrightness() => 0.75f;
    public void ShowQuitAlert() => Calls.Add("ShowQuitAlert");
    public void SetBuglyAppInfo(string channel, string version) => Calls.Add($"SetBuglyAppInfo({channel},{version})");

    /// <summary>
    /// The overloads write their parameter types into the text, so a test can tell which one was
    /// chosen.
    /// </summary>
    public void Ping() => Calls.Add("Ping()");
    public void Ping(int n, string s) => Calls.Add($"Ping(int {n}, string {s})");
    public void Ping(string s, int n) => Calls.Add($"Ping(string {s}, int {n})");
    public void Ping(bool b) => Calls.Add($"Ping(bool {b})");
    public string Echo(string s) => s;
    public void Fail() => throw new InvalidOperationException("platform failure");

    /// <summary>Publishes this activity as the host's current activity.</summary>
    public RecordingActivity Register()
    {
        HostClassRegistry.SetStaticField(GameTool.AndroidHostClass, HostClassRegistry.CurrentActivityField, this);
        return this;
    }
}
