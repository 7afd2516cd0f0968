namespace VorskClient;

/// <summary>Fixed names of the packed script bundle.</summary>
public static class GameConstant
{
    /// <summary>The asset bundle carrying the packed scripts.</summary>
    public const string ScriptAppBundleName = "data1.ab";

    /// <summary>The asset in that bundle whose bytes are the packed scripts.</summary>
    public const string ScriptAssetName = "data";
}
