using Vorsk.Engine.Core;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The framework's side of the platform SDK: facts asked of the platform at start and a queue of the SDK's
/// answers (filled by the host's <see cref="VorskClient.OnNativeMessage"/>). Delivery of the queue to the
/// scripts and the scripts' SDK calls arrive with the script host.
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class SdkHelper : Singleton<SdkHelper>
{
    /// <summary>One answer of the SDK: an event name and its parameters, if any.</summary>
    public readonly record struct SdkEvent(string ev, Dictionary<string, string>? param);

    public readonly Queue<SdkEvent> mSdkEventList = new();
    public string mSdkTag = string.Empty;
    public string? mDitchID;
    public int notchHeight;

    public void Start()
    {
        mSdkTag = GameTool.CallAndroidFunc<string>("GetSDKTag", null) ?? string.Empty;
        if (!GameTool.CallAndroidFunc<bool>("SyncDitchIDFromSDK", null))
            mDitchID = GameConfig.GetClientConfig("DitchID", string.Empty);
        notchHeight = GameTool.CallAndroidFunc<int>("GetNotchHeight", null);
        Log.Info($"GetNotchHeight {notchHeight}");
    }

    /// <summary>Discards events the scripts have not fetched; the platform facts stay.</summary>
    public void Stop() => mSdkEventList.Clear();

    public string GetSDKTag() => mSdkTag;

    public string? GetDitchID() => mDitchID;

    public void SetDitchID(string ditchID) => mDitchID = ditchID;

    public int GetNotchHeight() => notchHeight;

    public void OnSdkEvent(string ev, Dictionary<string, string>? param) => mSdkEventList.Enqueue(new SdkEvent(ev, param));
}
