using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.Client.Tests;
using Vorsk.Player;
using Vorsk.Player.Platform;
using VorskClient;

namespace Vorsk.Integration.Tests.Player;

/// <summary>The client in the player's wiring, in this process: the desktop activity answers the platform calls.</summary>
public sealed class DesktopActivityTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-desktop-activity", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// These stay null in tests that never call Start, which is why Dispose uses null-conditional
    /// calls.
    /// </summary>
    EngineLoop? _engine;
    ClientBootstrap? _client;
    HeadlessRenderBackend? _backend;

    public DesktopActivityTests() => ClientReset.All();

    /// <summary>
    /// A test without Start has no folder to delete; the resulting DirectoryNotFoundException is an
    /// IOException and is swallowed too.
    /// </summary>
    public void Dispose()
    {
        _engine?.Dispose();
        _client?.Dispose();
        ClientReset.All();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The backend is created here and kept in a field so that a test can read what was drawn. The
    /// config file must be on disk before the first Step, which is the frame the client starts in.
    /// </summary>
    DesktopActivity Start(bool quitAnswer = true)
    {
        var options = new ClientOptions
        {
            InstallDataDir = Path.Combine(_root, "install"),
            WritableDataDir = Path.Combine(_root, "data"),
            AppDataDir = Path.Combine(_root, "app"),
            Account = "desk-user",
            QuitAnswer = quitAnswer,
        };
        _engine = StandardEngine.CreateHeadless();
        _backend = new HeadlessRenderBackend();
        StandardEngine.InstallRendering(_engine, _backend);
        _client = ClientBootstrap.Install(_engine, new SceneObject(VorskClient.VorskClient.HostObjectName), options);
        AssetConfig.Reload();
        Directory.CreateDirectory(options.InstallDataDir);
        File.WriteAllBytes(Path.Combine(options.InstallDataDir, "config.game"), GameConfigFile.Pack("""{ "LogEnable": true }"""));
        _engine.Step();
        return _client.Activity;
    }

    [Fact]
    public void The_client_starts_on_the_desktop_facts()
    {
        Start();

        Assert.Equal(DesktopActivity.DesktopSdkTag, SdkHelper.Instance.GetSDKTag());
        Assert.Equal(0, SdkHelper.Instance.GetNotchHeight());
        Assert.Equal("", SdkHelper.Instance.GetDitchID());
        Assert.True(_client!.Host.SceneObject.IsPersistent);
        Assert.Equal(VorskClient.VorskClient.HostObjectName, _client.Host.SceneObject.Name);
    }

    /// <summary>
    /// The calls only queue their answers: the event list is still empty right after them and is
    /// filled by the next Step, in call order. The account is the one given in the options.
    /// </summary>
    [Fact]
    public void Login_and_logout_answer_through_the_host_in_a_later_frame()
    {
        Start();

        GameTool.CallAndroidFunc("CallSDKLogin", null);
        GameTool.CallAndroidFunc("CallSDKLogout", null);
        Assert.Empty(SdkHelper.Instance.mSdkEventList);
        _engine!.Step();

        var events = SdkHelper.Instance.mSdkEventList.ToArray();
        Assert.Equal(["LoginSuccess", "LogoutSuccess"], events.Select(e => e.ev));
        Assert.Equal("desk-user", events[0].param!["account"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_quit_dialog_quits_only_when_confirmed(bool answer)
    {
        var activity = Start(answer);

        GameTool.ShowQuitAlert();
        // The dialog is answered on the activity's thread, so the test waits for that thread
        // before it steps the engine and reads the result.
        activity.DrainUiThread(TimeSpan.FromSeconds(10));
        _engine!.Step();

        Assert.Equal(answer, Application.QuitRequested);
    }

    [Fact]
    public void Ui_thread_calls_run_on_the_activity_thread()
    {
        var activity = Start();

        GameTool.CallAndroidFuncOnUIThread("CallSetUID", ["uid-9"]);
        activity.DrainUiThread(TimeSpan.FromSeconds(10));

        Assert.Equal("uid-9", activity.Uid);
    }

    /// <summary>
    /// Dimming is drawn as a black-out rectangle whose alpha is one minus the brightness: 0.25
    /// gives 0.75. A value of -1 removes the override, after which the brightness reads 1 and no
    /// rectangle is drawn.
    /// </summary>
    [Fact]
    public void The_brightness_override_dims_the_screen()
    {
        var activity = Start();
        Assert.Equal(1f, GameTool.GetScreenBrightValue());

        GameTool.SetScreenBrightValue(0.25f);
        activity.DrainUiThread(TimeSpan.FromSeconds(10));
        // The last check expects no rectangle although an earlier frame drew one, so records must
        // not pile up over frames.
        _backend!.KeepHistory = false;
        _engine!.Step();

        Assert.Equal(0.25f, GameTool.GetScreenBrightValue());
        Assert.Contains(_backend.Records, r => r.Kind == DrawRecordKind.Overlay && r.Overlay.Kind == OverlayCommandKind.Rect
                                               && Math.Abs(r.Overlay.Color.A - 0.75f) < 1e-6);

        GameTool.SetScreenBrightValue(-1f);
        activity.DrainUiThread(TimeSpan.FromSeconds(10));
        _engine.Step();
        Assert.Equal(1f, GameTool.GetScreenBrightValue());
        Assert.DoesNotContain(_backend.Records, r => r.Kind == DrawRecordKind.Overlay && r.Overlay.Kind == OverlayCommandKind.Rect);
    }

    /// <summary>
    /// Name, parameter types and return type of the platform methods. A change of signature in
    /// DesktopActivity has to be matched here and in the client's calls.
    /// </summary>
    public static TheoryData<string, Type[], Type> PlatformMethods => new()
    {
        { "InitBugly", [typeof(string), typeof(bool)], typeof(void) },
        { "GetSDKTag", [], typeof(string) },
        { "SyncDitchIDFromSDK", [], typeof(bool) },
        { "GetNotchHeight", [], typeof(int) },
        { "CallSDKLogin", [], typeof(void) },
        { "CallSDKLogout", [], typeof(void) },
        { "CallSDKShowMenu", [], typeof(void) },
        { "CallSDKHideMenu", [], typeof(void) },
        { "CallSDKExit", [], typeof(void) },
        { "CallSdkShowProhibit", [], typeof(void) },
        { "CallSetUID", [typeof(string)], typeof(void) },
        { "CallSetRoleInfo", [typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string)], typeof(void) },
        { "CallSDKSendData", [typeof(int), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string)], typeof(void) },
        { "CallSDKPay", [typeof(string), typeof(string), typeof(int), typeof(int), typeof(string)], typeof(void) },
        { "ShowQuitAlert", [], typeof(void) },
        { "SetBuglyAppInfo", [typeof(string), typeof(string)], typeof(void) },
        { "GetScreenBrightness", [], typeof(float) },
    };

    [Theory]
    [MemberData(nameof(PlatformMethods))]
    public void Every_platform_method_the_client_calls_exists_with_its_signature(string name, Type[] parameters, Type result)
    {
        // Reflection finds public methods only, and the lookup ignores the return type, so that is
        // compared separately. No client is started for this.
        var method = typeof(DesktopActivity).GetMethod(name, parameters);
        Assert.NotNull(method);
        Assert.Equal(result, method.ReturnType);
    }

    /// <summary>
    /// The values pass through GameTool to static properties of CrashReporter, with no frame or
    /// thread wait in between.
    /// </summary>
    [Fact]
    public void Crash_report_app_info_from_the_scripts_reaches_the_reports()
    {
        Start();

        GameTool.SetBuglyAppInfo("desktop-store", "3.1");

        Assert.Equal("desktop-store", CrashReporter.AppChannel);
        Assert.Equal("3.1", CrashReporter.AppVersion);
    }
}
