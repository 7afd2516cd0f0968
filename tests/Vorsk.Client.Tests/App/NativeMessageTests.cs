/*
 * Checks how the host turns text messages from the native side into SDK events, a channel id or a
 * quit request. Each test starts a client with HostRun, steps one frame so that the managers are
 * running, passes a message to OnNativeMessage and inspects the SdkHelper queue.
 */
using Vorsk.Engine.Core;
using VorskClient;

namespace Vorsk.Client.Tests.App;

public sealed class NativeMessageTests
{
    /// <summary>
    /// The text after the first '#' becomes the parameter, so "AuthSuccess#a#b" gives "a#b".
    /// Without a '#', the whole message serves as the value, which is why a bare "LoginSuccess"
    /// yields the account "LoginSuccess".
    /// </summary>
    [Theory]
    [InlineData("LoginSuccess#alice", "LoginSuccess", "account", "alice")]
    [InlineData("LoginSuccess", "LoginSuccess", "account", "LoginSuccess")]
    [InlineData("AuthSuccess#a#b", "AuthSuccess", "code", "a#b")]
    [InlineData("LoginFail", "LoginFail", null, null)]
    [InlineData("AuthFail", "AuthFail", null, null)]
    [InlineData("SwitchAccount", "SwitchAccount", null, null)]
    [InlineData("LogoutSuccess", "LogoutSuccess", null, null)]
    [InlineData("LogoutFail", "LogoutFail", null, null)]
    public void Platform_answers_are_queued_as_sdk_events(string msg, string ev, string? key, string? value)
    {
        using var run = new HostRun();
        run.Frame();

        run.Host.OnNativeMessage(msg);

        var queued = Assert.Single(SdkHelper.Instance.mSdkEventList);
        Assert.Equal(ev, queued.ev);
        if (key is null) Assert.Null(queued.param);
        else Assert.Equal(value, queued.param![key]);
    }

    /// <summary>
    /// Names must match in full and in case: neither "loginfail" nor the longer "LoginFailed"
    /// counts as LoginFail.
    /// </summary>
    [Theory]
    [InlineData("loginfail")]
    [InlineData("LoginFailed")]
    [InlineData("Hello")]
    [InlineData("")]
    public void Other_messages_are_ignored(string msg)
    {
        using var run = new HostRun();
        run.Frame();

        run.Host.OnNativeMessage(msg);

        Assert.Empty(SdkHelper.Instance.mSdkEventList);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void SyncDitchID_sets_the_id_and_QuitGame_quits_without_events()
    {
        using var run = new HostRun();
        run.Frame();

        run.Host.OnNativeMessage("SyncDitchID#d-42");
        run.Host.OnNativeMessage("QuitGame");

        Assert.Equal("d-42", SdkHelper.Instance.GetDitchID());
        Assert.Empty(SdkHelper.Instance.mSdkEventList);
        Assert.True(Application.QuitRequested);
    }
}
