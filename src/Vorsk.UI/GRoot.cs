namespace Vorsk.UI;

/// <summary>
/// The root of the screen-space UI: sized to the screen in design pixels (the screen's pixels divided by
/// <see cref="UIContentScaler.ScaleFactor"/>) and scaled by that factor, so content authored at the design resolution
/// fills the screen. Screen-space panels put their components under it by sorting order.
/// <para>Pop-ups (<see cref="ShowPopup"/>) are shown above everything, beside the object that opened them, and close
/// when a touch begins outside them and outside that object (which decides itself what a touch on it does).</para>
/// </summary>
public sealed class GRoot : GComponent
{
    /// <summary>The root of the installed stage, or null.</summary>
    public static GRoot? Instance { get; internal set; }

    /// <summary>Sorting order pop-ups are shown with, above panels.</summary>
    public const int PopupSortingOrder = 100000;

    readonly List<(GObject Popup, GObject? Target)> _popups = new();

    internal GRoot()
    {
        Name = "GRoot";
        Opaque = false;
    }

    /// <summary>Screen pixels per design pixel.</summary>
    public float ContentScaleFactor { get; private set; } = 1f;

    /// <summary>Fits the root to a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels.</summary>
    public void ApplyContentScale(int screenWidth, int screenHeight, float scale)
    {
        if (scale <= 0) scale = 1f;
        ContentScaleFactor = scale;
        SetScale(scale, scale);
        SetSize(MathF.Ceiling(screenWidth / scale), MathF.Ceiling(screenHeight / scale));
    }

    /// <summary>True while a pop-up is shown.</summary>
    public bool HasAnyPopup => _popups.Count > 0;

    /// <summary>True while <paramref name="popup"/> is shown as a pop-up.</summary>
    public bool IsPopupShown(GObject popup) => _popups.Exists(p => p.Popup == popup);

    /// <summary>
    /// Shows <paramref name="popup"/> above everything: under <paramref name="target"/> (its left edges aligned),
    /// or above it when <paramref name="downward"/> is false or, when it is null, when there is no room below; without a
    /// target, where it is. Pop-ups that do not hold the target close.
    /// </summary>
    public void ShowPopup(GObject popup, GObject? target = null, bool? downward = null)
    {
        for (int i = _popups.Count - 1; i >= 0; i--)
        {
            var open = _popups[i].Popup;
            if (open != popup && !(open is GComponent c && target is not null && c.IsAncestorOf(target))) HidePopup(open);
        }
        if (target is not null)
        {
            var top = target.LocalToRoot(System.Numerics.Vector2.Zero);
            var bottom = target.LocalToRoot(new System.Numerics.Vector2(0, target.Height));
            bool down = downward ?? bottom.Y + popup.Height <= Height || top.Y - popup.Height < 0;
            float x = Math.Clamp(top.X, 0, MathF.Max(0, Width - popup.Width));
            popup.SetXY(x, down ? bottom.Y : top.Y - popup.Height);
        }
        popup.SortingOrder = PopupSortingOrder;
        AddChild(popup);
        _popups.RemoveAll(p => p.Popup == popup);
        _popups.Add((popup, target));
    }

    /// <summary>Closes a pop-up (null: every pop-up); it leaves the root without being disposed and raises "onPopupClosed".</summary>
    public void HidePopup(GObject? popup = null)
    {
        for (int i = _popups.Count - 1; i >= 0; i--)
        {
            var p = _popups[i].Popup;
            if (popup is not null && p != popup) continue;
            _popups.RemoveAt(i);
            if (p.Parent == this) RemoveChild(p);
            p.DispatchEvent("onPopupClosed");
        }
    }

    /// <summary>Shows a pop-up that is closed, closes one that is shown.</summary>
    public void TogglePopup(GObject popup, GObject? target = null, bool? downward = null)
    {
        if (IsPopupShown(popup)) HidePopup(popup);
        else ShowPopup(popup, target, downward);
    }

    internal static void ClosePopupsOutside(EventDispatcher? hit)
    {
        if (Instance is not { _popups.Count: > 0 } root) return;
        for (int i = root._popups.Count - 1; i >= 0 && i < root._popups.Count; i--)
        {
            var (popup, target) = root._popups[i];
            bool inside = false;
            for (var d = hit; d is not null && !inside; d = d.BubbleParent) inside = d == popup || d == target;
            if (!inside) root.HidePopup(popup);
        }
    }
}
