namespace Vorsk.Player.Platform;

/// <summary>What the player picked in the SDK's menu.</summary>
public enum SdkMenuChoice
{
    SwitchAccount,
    Logout,
}
