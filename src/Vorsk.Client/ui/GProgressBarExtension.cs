using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>Script functions on UI progress bars.</summary>
[LuaBind(BindList.Custom)]
public static class GProgressBarExtension
{
    /// <summary>Sets the value, only when it differs from the current one.</summary>
    public static void SetProgressValue(this GProgressBar t, float val)
    {
        if (Math.Abs(val - t.Value) > float.Epsilon) t.Value = val;
    }

    /// <summary>Tweens the value to <paramref name="val"/> over <paramref name="time"/> seconds, only when it differs from the current one.</summary>
    public static void SetProgressValueTween(this GProgressBar t, float val, float time)
    {
        if (Math.Abs(val - t.Value) > float.Epsilon) t.TweenValue(val, time);
    }

    /// <summary>Sets the value at a full bar.</summary>
    public static void SetMax(this GProgressBar t, double max) => t.Max = max;

    /// <summary>Sets the value.</summary>
    public static void SetValue(this GProgressBar t, double value) => t.Value = value;
}
