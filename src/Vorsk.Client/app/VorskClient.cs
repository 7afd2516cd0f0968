using Vorsk.Engine.Animation;
using Vorsk.Engine.Core;
using System.Collections;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The host component. The player puts it on the scene object "_AppRoot" of the first scene; it keeps that
/// object alive across scene loads and hands every lifecycle event to <see cref="AppDelegate"/>. It lives in
/// the namespace of the same name, so code outside the namespace names it <c>VorskClient.VorskClient</c>, and
/// scripts see it as "VorskClient.VorskClient".
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class VorskClient : Behaviour
{
    public const string HostObjectName = "_AppRoot";

    protected override void Awake()
    {
        SceneObject.MarkPersistent();
        ModelTypes.Register();
        if (EngineLoop.Current is { } engine) AnimationSystem.Install(engine);
    }

    protected override void Start()
    {
        InitInterface();
        AppDelegate.Instance.Start();
    }

    protected override void Update() => AppDelegate.Instance.Update();

    protected override void OnApplicationPause(bool paused) => AppDelegate.Instance.OnPause(paused);

    protected override void OnApplicationFocus(bool focused) => AppDelegate.Instance.OnFocus(focused);

    protected override void OnApplicationQuit() => AppDelegate.Instance.OnQuit();

    protected override void OnDestroy() => AppDelegate.Instance.Destroy();

    /// <summary>Binds the three <see cref="AppInterface"/> function objects to this host, replacing earlier ones.</summary>
    public void InitInterface()
    {
        AppInterface.StartRoutine = StartHostRoutine;
        AppInterface.StopRoutine = StopRoutine;
        var owner = SceneObject;
        AppInterface.AddComponent = owner.AddComponent;
    }

    Routine StartHostRoutine(IEnumerator routine) => StartRoutine(routine);

    /// <summary>
    /// A text message from the platform side (main thread). Login, authorisation and logout answers are
    /// queued as SDK events for the scripts; "SyncDitchID#id" sets the ditch id; "QuitGame" quits; anything
    /// else is ignored. Where a parameter follows the first "#", a message without "#" gives itself whole.
    /// </summary>
    public void OnNativeMessage(string msg)
    {
        var sdk = SdkHelper.Instance;
        if (msg.StartsWith("LoginSuccess", StringComparison.Ordinal))
            sdk.OnSdkEvent("LoginSuccess", new Dictionary<string, string> { ["account"] = AfterHash(msg) });
        else if (msg == "LoginFail")
            sdk.OnSdkEvent("LoginFail", null);
        else if (msg.StartsWith("AuthSuccess", StringComparison.Ordinal))
            sdk.OnSdkEvent("AuthSuccess", new Dictionary<string, string> { ["code"] = AfterHash(msg) });
        else if (msg == "AuthFail")
            sdk.OnSdkEvent("AuthFail", null);
        else if (msg.StartsWith("SyncDitchID", StringComparison.Ordinal))
            sdk.SetDitchID(AfterHash(msg));
        else if (msg is "SwitchAccount" or "LogoutSuccess" or "LogoutFail")
            sdk.OnSdkEvent(msg, null);
        else if (msg == "QuitGame")
            Application.Quit();
    }

    static string AfterHash(string msg)
    {
        int hash = msg.IndexOf('#');
        return hash < 0 ? msg : msg[(hash + 1)..];
    }
}
