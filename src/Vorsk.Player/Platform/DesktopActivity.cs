using Vorsk.Engine.Core;
using System.Collections.Concurrent;
using VorskClient;

namespace Vorsk.Player.Platform;

/// <summary>
/// The host activity on the desktop: every platform method the client calls by name, with desktop
/// behaviour. There is no platform SDK, store or notch: login answers at once with the desktop account,
/// payment is refused in the log, the notch is 0 high, the brightness override dims the screen through
/// <see cref="ScreenBrightnessOverlay"/>. Work for the UI thread runs on a dedicated thread in the order it
/// was queued. Answers for the client reach the host's <c>OnNativeMessage</c> on the main thread.
/// </summary>
public sealed class DesktopActivity : IHostActivity, IHostWindow, IDisposable
{
    public const string DesktopSdkTag = "desktop";

    readonly BlockingCollection<Action> _uiWork = new();
    readonly Thread _uiThread;
    readonly Action<string> _sendToHost;
    readonly Action _quit;
    readonly Func<bool> _confirmQuit;
    HostWindowAttributes _attributes = new();
    readonly object _attributesLock = new();

    /// <param name="sendToHost">Delivers a text message to the host component (on the main thread).</param>
    /// <param name="quit">Ends the application (called on the main thread's behalf).</param>
    /// <param name="confirmQuit">Answers the quit dialog; true quits.</param>
    /// <param name="account">Account name the desktop login answers with.</param>
    public DesktopActivity(Action<string> sendToHost, Action quit, Func<bool> confirmQuit, string account)
    {
        _sendToHost = sendToHost;
        _quit = quit;
        _confirmQuit = confirmQuit;
        Account = account;
        _uiThread = new Thread(RunUiThread) { IsBackground = true, Name = "DesktopActivity UI" };
        _uiThread.Start();
    }

    public string Account { get; }

    public string CrashReportAppId { get; private set; } = string.Empty;

    public string Uid { get; private set; } = string.Empty;

    public IReadOnlyList<string> RoleInfo { get; private set; } = Array.Empty<string>();

    /// <summary>The window's brightness override (0..1), or a negative value for the system setting.</summary>
    public float ScreenBrightness
    {
        get { lock (_attributesLock) return _attributes.screenBrightness; }
    }

    public bool IsUiThread => Thread.CurrentThread == _uiThread;

    // Standard activity members.

    public void RunOnUiThread(Action runnable)
    {
        ArgumentNullException.ThrowIfNull(runnable);
        try { _uiWork.Add(runnable); }
        catch (InvalidOperationException) { Log.Warning("DesktopActivity: the UI thread has ended; work dropped"); }
    }

    public IHostWindow GetWindow() => this;

    public HostWindowAttributes GetAttributes()
    {
        lock (_attributesLock) return _attributes.Clone();
    }

    public void SetAttributes(HostWindowAttributes attributes)
    {
        lock (_attributesLock) _attributes = attributes.Clone();
    }

    // Platform methods the client calls by name.

    public void InitBugly(string appId, bool debug)
    {
        CrashReportAppId = appId;
        Log.Info($"DesktopActivity: crash reports of app '{appId}' are written by the client (debug {debug})");
    }

    public string GetSDKTag() => DesktopSdkTag;

    /// <summary>The desktop has no SDK to supply a ditch id: the client configuration's is used.</summary>
    public bool SyncDitchIDFromSDK() => false;

    public int GetNotchHeight() => 0;

    public void CallSDKLogin() => _sendToHost("LoginSuccess#" + Account);

    public void CallSDKLogout() => _sendToHost("LogoutSuccess");

    public void CallSDKShowMenu() => Log.Info("DesktopActivity: the desktop has no SDK menu to show");

    public void CallSDKHideMenu() => Log.Info("DesktopActivity: the desktop has no SDK menu to hide");

    public void CallSDKExit() => ShowQuitAlert();

    public void CallSdkShowProhibit() => Log.Info("DesktopActivity: no play-time restriction applies on the desktop");

    public void CallSetUID(string uid) => Uid = uid;

    public void CallSetRoleInfo(string serverId, string serverName, string roleId, string roleName, string roleLevel, string roleCreateTime) =>
        RoleInfo = [serverId, serverName, roleId, roleName, roleLevel, roleCreateTime];

    public void CallSDKSendData(int dataKind, string roleId, string roleName, string roleLevel, string roleCreateTime, string serverId, string serverName) =>
        Log.Info($"DesktopActivity: role report {dataKind} for role {roleId} on server {serverId}");

    public void CallSDKPay(string productId, string productName, int price, int quantity, string extensions) =>
        Log.Warning($"DesktopActivity: payment is not available on the desktop ({quantity} x {productId}, price {price})");

    /// <summary>Asks whether to quit on the UI thread; a confirmed dialog quits the application.</summary>
    public void ShowQuitAlert() => RunOnUiThread(() =>
    {
        bool confirmed = _confirmQuit();
        Log.Info($"DesktopActivity: quit dialog answered {(confirmed ? "yes" : "no")}");
        if (confirmed) _quit();
    });

    public void SetBuglyAppInfo(string channel, string appVersion) => CrashReporter.SetAppInfo(channel, appVersion);

    /// <summary>The override when one is set, otherwise full brightness.</summary>
    public float GetScreenBrightness()
    {
        float value = ScreenBrightness;
        return value < 0f ? 1f : value;
    }

    void RunUiThread()
    {
        foreach (var work in _uiWork.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Waits until the work queued so far has run (tests, orderly shutdown).</summary>
    public void DrainUiThread(TimeSpan timeout)
    {
        if (IsUiThread || _uiWork.IsAddingCompleted) return;
        using var done = new ManualResetEventSlim();
        _uiWork.Add(done.Set);
        done.Wait(timeout);
    }

    public void Dispose()
    {
        if (_uiWork.IsAddingCompleted) return;
        _uiWork.CompleteAdding();
        if (!IsUiThread) _uiThread.Join(TimeSpan.FromSeconds(2));
    }
}
