using Vorsk.Engine.Core;
using System.Collections.Concurrent;
using VorskClient;

namespace Vorsk.Player.Platform;

/// <summary>
/// The host activity on the desktop: every platform method the client calls by name, with desktop behaviour. It
/// plays the phone SDK (tag "desktop"): login asks for an account ("LoginSuccess#account", or "LoginFail" when
/// cancelled), logout answers "LogoutSuccess" while logged in and "LogoutFail" otherwise, the SDK menu offers
/// switching account ("SwitchAccount") and logging out, the exit asks whether to leave ("QuitGame"), a payment asks
/// for confirmation and is kept in <see cref="Payments"/> (the SDK answers payments to the game's server, not to the
/// client). The questions go to an <see cref="ISdkAnswerSource"/>: dialogs in the window, or scripted answers
/// headless. The notch is 0 high; the brightness override dims the screen through <see cref="ScreenBrightnessOverlay"/>.
/// Work for the UI thread runs on a dedicated thread in the order it was queued. Answers for the client reach the
/// host's <c>OnNativeMessage</c> on the main thread.
/// </summary>
public sealed class DesktopActivity : IHostActivity, IHostWindow, IDisposable
{
    public const string DesktopSdkTag = "desktop";

    readonly BlockingCollection<Action> _uiWork = new();
    readonly Thread _uiThread;
    readonly Action<string> _sendToHost;
    readonly Action _quit;
    readonly ISdkAnswerSource _answers;
    readonly List<(SdkPayment Payment, bool Confirmed)> _payments = new();
    readonly object _sdkLock = new();
    string? _loggedInAccount;
    HostWindowAttributes _attributes = new();
    readonly object _attributesLock = new();

    /// <param name="sendToHost">Delivers a text message to the host component (on the main thread).</param>
    /// <param name="quit">Ends the application (called on the main thread's behalf).</param>
    /// <param name="answers">Answers the SDK's questions (login, payment, quit, menu).</param>
    /// <param name="account">Account name the login dialog offers.</param>
    public DesktopActivity(Action<string> sendToHost, Action quit, ISdkAnswerSource answers, string account)
    {
        _sendToHost = sendToHost;
        _quit = quit;
        _answers = answers;
        Account = account;
        _uiThread = new Thread(RunUiThread) { IsBackground = true, Name = "DesktopActivity UI" };
        _uiThread.Start();
    }

    public string Account { get; }

    /// <summary>The account logged in through the SDK, or null.</summary>
    public string? LoggedInAccount
    {
        get { lock (_sdkLock) return _loggedInAccount; }
    }

    /// <summary>Payments asked for, with the player's answer, oldest first.</summary>
    public IReadOnlyList<(SdkPayment Payment, bool Confirmed)> Payments
    {
        get { lock (_sdkLock) return _payments.ToArray(); }
    }

    /// <summary>The last role report (<c>CallSDKSendData</c>): data kind first, then its six texts.</summary>
    public IReadOnlyList<string> LastRoleReport { get; private set; } = Array.Empty<string>();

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

    public void CallSDKLogin() => _answers.AskLogin(Account, account =>
    {
        lock (_sdkLock) _loggedInAccount = account;
        _sendToHost(account is null ? "LoginFail" : "LoginSuccess#" + account);
    });

    public void CallSDKLogout()
    {
        bool wasLoggedIn;
        lock (_sdkLock)
        {
            wasLoggedIn = _loggedInAccount is not null;
            _loggedInAccount = null;
        }
        _sendToHost(wasLoggedIn ? "LogoutSuccess" : "LogoutFail");
    }

    public void CallSDKShowMenu() => _answers.ShowMenu(choice =>
    {
        if (choice == SdkMenuChoice.Logout)
        {
            CallSDKLogout();
            return;
        }
        if (choice != SdkMenuChoice.SwitchAccount) return;
        lock (_sdkLock) _loggedInAccount = null;
        _sendToHost("SwitchAccount");
    });

    public void CallSDKHideMenu() => _answers.HideMenu();

    /// <summary>The SDK's exit question; a yes reaches the client as "QuitGame".</summary>
    public void CallSDKExit() => _answers.AskQuit(yes =>
    {
        Log.Info($"DesktopActivity: exit question answered {(yes ? "yes" : "no")}");
        if (yes) _sendToHost("QuitGame");
    });

    public void CallSdkShowProhibit() => Log.Info("DesktopActivity: no play-time restriction applies on the desktop");

    public void CallSetUID(string uid) => Uid = uid;

    public void CallSetRoleInfo(string serverId, string serverName, string roleId, string roleName, string roleLevel, string roleCreateTime) =>
        RoleInfo = [serverId, serverName, roleId, roleName, roleLevel, roleCreateTime];

    public void CallSDKSendData(int dataKind, string roleId, string roleName, string roleLevel, string roleCreateTime, string serverId, string serverName)
    {
        LastRoleReport = [dataKind.ToString(System.Globalization.CultureInfo.InvariantCulture), roleId, roleName, roleLevel, roleCreateTime, serverId, serverName];
        Log.Info($"DesktopActivity: role report {dataKind} for role {roleId} on server {serverId}");
    }

    /// <summary>Asks the player to confirm; the answer is kept in <see cref="Payments"/> and logged.</summary>
    public void CallSDKPay(string productId, string productName, int price, int quantity, string extensions)
    {
        var payment = new SdkPayment(productId, productName, price, quantity, extensions);
        _answers.AskPayment(payment, confirmed =>
        {
            lock (_sdkLock) _payments.Add((payment, confirmed));
            Log.Info($"DesktopActivity: payment of {quantity} x {productId} at {price} {(confirmed ? "confirmed" : "declined")}");
        });
    }

    /// <summary>Asks whether to quit on the UI thread; a confirmed dialog quits the application.</summary>
    public void ShowQuitAlert() => RunOnUiThread(() => _answers.AskQuit(confirmed =>
    {
        Log.Info($"DesktopActivity: quit dialog answered {(confirmed ? "yes" : "no")}");
        if (confirmed) _quit();
    }));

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
