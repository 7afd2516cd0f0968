using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>Script functions on UI sliders: value and maximum, and callbacks for changes and for the grip's release.</summary>
[LuaBind(BindList.Custom)]
public static class GSliderExtension
{
    /// <summary>A slider callback with the current value.</summary>
    public delegate void EventChangeDelegate(double value);

    /// <summary>The value.</summary>
    public static double GetValue(this GSlider t) => t.Value;

    /// <summary>Sets the value.</summary>
    public static void SetValue(this GSlider t, double val) => t.Value = val;

    /// <summary>The value at the end of the bar.</summary>
    public static double GetMaxValue(this GSlider t) => t.Max;

    /// <summary>Sets the value at the end of the bar.</summary>
    public static void SetMaxValue(this GSlider t, double val) => t.Max = val;

    /// <summary>On a change by the user: <c>action(value)</c>; replaces the callback registered before.</summary>
    [LuaParam("action", "fun(value: number)")]
    public static void AddChangeCallback(this GSlider t, EventChangeDelegate action) =>
        UIEventSlots.Replace(t.OnChanged, _ => action(t.Value));

    /// <summary>When the grip is released: <c>action(value)</c>; replaces the callback registered before.</summary>
    [LuaParam("action", "fun(value: number)")]
    public static void AddGripEndCallback(this GSlider t, EventChangeDelegate action) =>
        UIEventSlots.Replace(t.OnGripTouchEnd, _ => action(t.Value));
}
