/*
 * Plays login, menu, exit and payment calls from a Lua game through the SDK helper and checks the
 * events that come back. The constructor starts a client on a raw-script game and steps it until
 * the game runs; the tests then queue dialog answers, call the SDK with Lua, step frames and read
 * the game's event list. Answers must be queued before the call that asks for them, and events are
 * seen only after frames have passed.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;
using Vorsk.Client.Tests;
using Vorsk.Player;
using Vorsk.Player.Platform;
using VorskClient;

namespace Vorsk.Integration.Tests.Player;

/// <summary>
/// A game's login and payment flow played on the desktop activity, in this process: a Lua application calls the SDK
/// through the SDK helper, a script of answers stands in for the dialogs, and the answers come back through the
/// host's native messages to "OnSDKEvent", one per frame.
/// </summary>
public sealed class DesktopSdkFlowTests : IDisposable
{
    /// <summary>
    /// The events table and the sdk function are globals so that code evaluated by the test can
    /// reach them. An event with an account is stored as "LoginSuccess#hero", one without as its
    /// bare name. Events arrive only because Update pumps the SDK helper, and sdk turns a raised
    /// error into its text.
    /// </summary>
    const string App = """
        local app = {}
        events = {}
        function app.Start() end
        function app.Update() VorskClient.SdkHelper.GetInstance():Update() end
        function app.OnSDKEvent(ev, param)
          events[#events + 1] = param.account and (ev .. "#" .. param.account) or ev
        end
        function app.OnPause() end
        function app.OnFocus() end
        function app.OnQuit() end
        function app.OnLowMemory() end
        function sdk(name, param)
          local ok, err = pcall(function() VorskClient.SdkHelper.GetInstance():CallSDKFunc(name, param) end)
          return ok and "ok" or tostring(err)
        end
        return app
        """;

    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-desktop-sdk", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// An empty queue falls back to a default: this account for a login, yes for a quit and yes for
    /// a payment.
    /// </summary>
    readonly ScriptedSdkAnswers _answers = new("desk-user", quitAnswer: true);
    readonly EngineLoop _engine;
    readonly ClientBootstrap _client;

    /// <summary>
    /// Nothing here creates the install folder, so the config can be written only after Install has
    /// made it. ScriptAppPath is empty because app.lua lies directly in the game folder.
    /// </summary>
    public DesktopSdkFlowTests()
    {
        ClientReset.All();
        var game = Directory.CreateDirectory(Path.Combine(_root, "game")).FullName;
        File.WriteAllText(Path.Combine(game, "app.lua"), App);
        var options = new ClientOptions
        {
            InstallDataDir = Path.Combine(_root, "install"),
            WritableDataDir = Path.Combine(_root, "data"),
            AppDataDir = game,
            SdkAnswers = _answers,
        };
        _engine = StandardEngine.CreateHeadless(render: new HeadlessRenderBackend());
        _client = ClientBootstrap.Install(_engine, new SceneObject(VorskClient.VorskClient.HostObjectName), options);
        File.WriteAllBytes(Path.Combine(options.InstallDataDir, "config.game"),
            GameConfigFile.Pack("""{ "LogEnable": true, "ScriptRawMode": true, "ResRawMode": true, "ScriptAppPath": "" }"""));
        AssetConfig.Reload();
        // Start-up takes several frames, so the loop steps until the running state, 200 at most.
        // If that is never reached, the call to sdk below fails the test, since the script that
        // defines it has not run.
        for (int i = 0; i < 200 && GameStateMachine.Instance.mCurState is not RunningState; i++) _engine.Step();
        _engine.Step();
        Assert.Equal("ok", Lua("return sdk('CallSDKHideMenu')"));
    }

    public void Dispose()
    {
        _engine.Dispose();
        _client.Dispose();
        ClientReset.All();
        // The raw script and resource modes of this game must not reach the next client of the process.
        GameConfig.mClientConfigMap.Clear();
        GameConfig.mServerConfigMap.Clear();
        // This is static as well and would go on pointing into the folder deleted below.
        Vorsk.Engine.Assets.Resources.AssetsDirectory = null;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Fails the test with the Lua source as message if the code does not evaluate; a nil result
    /// becomes null.
    /// </summary>
    string? Lua(string code)
    {
        Assert.True(ScriptManager.Instance.GetLuaState()!.Evaluate(code, "=test", out var result), code);
        return result?.ToString();
    }

    string Events() => Lua("return table.concat(events, ' ')") ?? "";

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) _engine.Step();
    }

    /// <summary>
    /// Both logins are asked at once, yet two frames bring only the first event and the third frame
    /// brings the second. A null answer means the dialog was cancelled and becomes LoginFail.
    /// </summary>
    [Fact]
    public void A_login_with_the_typed_account_then_a_cancelled_one_reach_the_game_one_event_per_frame()
    {
        _answers.Logins.Enqueue("hero");
        _answers.Logins.Enqueue(null);

        Assert.Equal("ok", Lua("return sdk('CallSDKLogin')"));
        Assert.Equal("ok", Lua("return sdk('CallSDKLogin')"));
        Assert.Equal("", Events());
        Frames(2);
        Assert.Equal("LoginSuccess#hero", Events());
        Frames(1);
        Assert.Equal("LoginSuccess#hero LoginFail", Events());
        Assert.Equal(2, _answers.Asked.Count(a => a == "login"));
    }

    /// <summary>
    /// The first logout fails because nobody is logged in. Switching account logs the user out, so
    /// the logout chosen from the menu next fails as well and the account ends as null.
    /// </summary>
    [Fact]
    public void Logout_switch_account_and_the_exit_question_answer_as_a_phone_sdk()
    {
        Lua("return sdk('CallSDKLogout')");
        Lua("return sdk('CallSDKLogin')");
        Frames(3);
        _answers.MenuChoices.Enqueue(SdkMenuChoice.SwitchAccount);
        Lua("return sdk('CallSDKShowMenu')");
        _answers.MenuChoices.Enqueue(SdkMenuChoice.Logout);
        Lua("return sdk('CallSDKShowMenu')");
        _answers.Quits.Enqueue(false);
        Lua("return sdk('CallSDKExit')");
        Frames(4);

        Assert.Equal("LogoutFail LoginSuccess#desk-user SwitchAccount LogoutFail", Events());
        Assert.Null(_client.Activity.LoggedInAccount);
        Assert.False(Application.QuitRequested);

        // The queue of quit answers is empty by now, so the default yes applies and the game
        // quits.
        Lua("return sdk('CallSDKExit')");
        Frames(2);
        Assert.True(Application.QuitRequested);
    }

    /// <summary>
    /// Whole numbers pass in any form: 6.0 becomes 6 and the string '2' becomes 2. The price 6.5
    /// raises an error before any dialog, so only two questions are counted and two payments
    /// recorded, the declined one with false.
    /// </summary>
    [Fact]
    public void A_payment_reaches_the_confirmation_with_integer_price_and_a_bad_price_never_does()
    {
        _answers.Payments.Enqueue(false);
        Assert.Equal("ok", Lua("return sdk('CallSDKPay', { product_id = 'gem60', product_name = '60 gems', price = 6.0, buy_num = '2', extensions = 'order-1' })"));
        Assert.Equal("ok", Lua("return sdk('CallSDKPay', { product_id = 'gem60', product_name = '60 gems', price = 6, buy_num = 1, extensions = 'order-2' })"));
        Assert.Contains("param.price must be a whole number, got 6.5",
            Lua("return sdk('CallSDKPay', { product_id = 'gem60', product_name = '60 gems', price = 6.5, buy_num = 1, extensions = 'order-3' })"));

        Assert.Equal(
            [(new SdkPayment("gem60", "60 gems", 6, 2, "order-1"), false), (new SdkPayment("gem60", "60 gems", 6, 1, "order-2"), true)],
            _client.Activity.Payments);
        Assert.Equal(2, _answers.Asked.Count(a => a == "pay"));
    }
}
