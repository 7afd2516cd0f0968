using Vorsk.Engine.Rendering;
using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>Script functions on UI buttons: title, title colour (channels 0..255), selection, its change callback and the click sound.</summary>
[LuaBind(BindList.Custom)]
public static class GButtonExtension
{
    /// <summary>A selection change: 1 when the button is selected now, 0 otherwise.</summary>
    public delegate void EventChangeDelegate(int eventType);

    /// <summary>Sets the title.</summary>
    public static void SetText(this GButton t, string txt) => t.Title = txt;

    /// <summary>The title.</summary>
    public static string GetText(this GButton t) => t.Title;

    /// <summary>Title colour from channels 0..255.</summary>
    public static void SetTitleColor(this GButton t, float r, float g, float b, float a) => t.TitleColor = new Color(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The title colour, channels 0..1.</summary>
    public static Color GetTitleColor(this GButton t) => t.TitleColor;

    /// <summary>Selects a check or radio button (no change callback).</summary>
    public static void SetSelected(this GButton t, bool val) => t.Selected = val;

    /// <summary>Whether the button is selected.</summary>
    public static bool GetSelected(this GButton t) => t.Selected;

    /// <summary>On a change of the selection: <c>action(1)</c> when selected, <c>action(0)</c> otherwise; replaces the callback registered before.</summary>
    [LuaParam("action", "fun(eventType: integer)")]
    public static void AddChangeCallback(this GButton t, EventChangeDelegate action) =>
        UIEventSlots.Replace(t.OnChanged, _ => action(t.Selected ? 1 : 0));

    /// <summary>Plays the click sound at full volume scale (true) or not at all (false).</summary>
    public static void SetClickSoundEnable(this GButton t, bool val) => t.SoundVolumeScale = val ? 1f : 0f;

    /// <summary>The click sound becomes the loaded audio clip <paramref name="soundAssetName"/> of <paramref name="soundBundleName"/>, or none when it is not loaded.</summary>
    public static void ChangeClickSound(this GButton t, string soundBundleName, string soundAssetName) =>
        t.Sound = AssetManager.Instance.GetAudioClipAsset(soundBundleName, soundAssetName);
}
