using Vorsk.Engine.Audio;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>What labels, buttons and bars do with their title part, whatever kind of object it is.</summary>
internal static class WidgetParts
{
    internal static Color GetTitleColor(GObject? title) => title switch
    {
        GTextField t => t.Color,
        GLabel l => l.TitleColor,
        GButton b => b.TitleColor,
        _ => Color.Black,
    };

    internal static void SetTitleColor(GObject? title, Color colour)
    {
        switch (title)
        {
            case GTextField t: t.Color = colour; break;
            case GLabel l: l.TitleColor = colour; break;
            case GButton b: b.TitleColor = colour; break;
        }
    }

    internal static int GetTitleFontSize(GObject? title) => title switch
    {
        GTextField t => t.FontSize,
        GLabel l => l.TitleFontSize,
        GButton b => b.TitleFontSize,
        _ => 0,
    };

    internal static void SetTitleFontSize(GObject? title, int size)
    {
        switch (title)
        {
            case GTextField t: t.FontSize = size; break;
            case GLabel l: l.TitleFontSize = size; break;
            case GButton b: b.TitleFontSize = size; break;
        }
    }

    /// <summary>A sound item's clip: <paramref name="sound"/> is an item URL or the name of a sound of <paramref name="owner"/>.</summary>
    internal static AudioClip? FindSound(UIPackage? owner, string sound)
    {
        var item = sound.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal) ? UIPackage.GetItemByURL(sound) : owner?.GetItem(sound);
        if (item is not { Type: PackageItemType.Sound })
        {
            Vorsk.Engine.Core.Log.Warning($"UIPackage: no sound \"{sound}\"{(owner is null ? "" : $" in '{owner.Name}'")} for a button.");
            return null;
        }
        if (item.Sound is null) item.Owner.LoadItem(item);
        return item.Sound as AudioClip;
    }

    /// <summary>
    /// Shows <paramref name="percent"/> on a bar authored at its full size: an image with a fill method is filled,
    /// anything else is resized along its axis, from its far end when <paramref name="reverse"/>.
    /// </summary>
    internal static void ShowBar(GObject? bar, bool horizontal, double percent, bool reverse, float start, float full)
    {
        if (bar is null) return;
        if (bar is GImage { FillMethod: not FillMethod.None } image)
        {
            image.FillAmount = (float)percent;
            return;
        }
        float size = MathF.Round((float)(full * percent));
        if (horizontal)
        {
            bar.Width = size;
            bar.X = reverse ? start + full - size : start;
        }
        else
        {
            bar.Height = size;
            bar.Y = reverse ? start + full - size : start;
        }
    }

    /// <summary>The text of a progress title.</summary>
    internal static string ProgressTitle(ProgressTitleType type, double value, double max) => type switch
    {
        ProgressTitleType.ValueAndMax => $"{Math.Round(value).ToString(System.Globalization.CultureInfo.InvariantCulture)}/{Math.Round(max).ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        ProgressTitleType.Value => Math.Round(value).ToString(System.Globalization.CultureInfo.InvariantCulture),
        ProgressTitleType.Max => Math.Round(max).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => (max <= 0 ? 0 : Math.Round(value / max * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%",
    };
}
