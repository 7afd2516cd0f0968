using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>
/// Script functions on UI lists: item count, renderer and provider, item clicks, selection through the list's
/// controller, paging limits, columns and scrolling. Each registration replaces the one made before.
/// </summary>
[LuaBind(BindList.Custom)]
public static class GListExtension
{
    /// <summary>Renders an item by its index and its child index (declared for completeness; scripts give <see cref="AddRenderCallback"/> a function of index and item).</summary>
    public delegate void RenderDelegate(int itemIdx, int childIdx);

    /// <summary>Picks the item for an index: "package:resource", or nil for the list's default item.</summary>
    public delegate string? ItemProviderDelegate(int idx);

    /// <summary>A clicked item and its child index in the list (the result is not used).</summary>
    public delegate string? ClickItemDelegate(GObject obj, int idx);

    /// <summary>A selection change: the selected item index and the child that shows it (nil when it is not made).</summary>
    public delegate void EventChangeDelegate(int index, GObject? obj);

    /// <summary>Replaces the item renderer: <c>callback(index, item)</c> fills an item when it is made or shows another index.</summary>
    [LuaParam("callback", "fun(index: integer, item: Vorsk.UI.GObject)")]
    public static void AddRenderCallback(this GList t, ListItemRenderer callback) => t.ItemRenderer = callback;

    /// <summary>Number of items (a virtual list makes only the ones in view).</summary>
    public static void SetItemNum(this GList t, int n) => t.NumItems = n;

    /// <summary>Number of items.</summary>
    public static int GetItemNum(this GList t) => t.NumItems;

    /// <summary>
    /// Replaces the item provider: <c>itemProviderCallback(index)</c> returns "package:resource" for the item to make
    /// at that index; nil, text without a colon or an unknown item makes the default item.
    /// </summary>
    [LuaParam("itemProviderCallback", "fun(idx: integer): string?")]
    public static void AddItemProviderCallback(this GList t, ItemProviderDelegate itemProviderCallback) =>
        t.ItemProvider = index =>
        {
            string? text = itemProviderCallback(index);
            int colon = text?.IndexOf(':') ?? -1;
            return colon < 0 ? null : UIPackage.GetItemURL(text![..colon], text[(colon + 1)..]);
        };

    /// <summary>On a click on an item: <c>action(item, childIndex)</c>.</summary>
    [LuaParam("action", "fun(obj: Vorsk.UI.GObject, idx: integer)")]
    public static void AddClickItemCallback(this GList t, ClickItemDelegate action) =>
        UIEventSlots.Replace(t.OnClickItem, context =>
        {
            if (context.Data is GObject item) action(item, t.GetChildIndex(item));
        });

    /// <summary>Whether a press that stops the moving list still clicks the item under it.</summary>
    public static void SetForceClickedTouch(this GList t, bool val) => t.ForceClickedTouch = val;

    /// <summary>Whether a clicked item is scrolled into view.</summary>
    public static void SetScrollItemToViewOnClick(this GList t, bool val) => t.ScrollItemToViewOnClick = val;

    /// <summary>
    /// Calls <c>action(index, child)</c> on every change of the list's selection controller, when that controller is
    /// named <paramref name="name"/>, and returns it; nil, registering nothing, otherwise.
    /// </summary>
    [LuaParam("action", "fun(index: integer, obj: Vorsk.UI.GObject?)")]
    public static Controller? AddControllerCallback(this GList t, string name, EventChangeDelegate action)
    {
        var controller = t.SelectionController;
        if (controller is null || controller.Name != name) return null;
        UIEventSlots.Replace(controller.OnChanged, _ => action(controller.SelectedIndex, t.ItemIndexToChild(controller.SelectedIndex)));
        return controller;
    }

    /// <summary>
    /// Limits horizontal paging to the pages before <paramref name="index"/>: the items before it are shown, the item
    /// at it hidden, and a scroll past page <paramref name="index"/> − 1 snaps back there and calls
    /// <c>callback(context)</c>. The scroll listener replaces the one of <see cref="GComponentExtension.AddScrollCallback"/>.
    /// </summary>
    [LuaParam("callback", "fun(context: Vorsk.UI.EventContext)")]
    public static void SetLastPageCallBack(this GList t, int index, EventCallback1 callback)
    {
        int count = t.NumChildren;
        for (int p = 0; p < index && p < count; p++)
            if (t.GetChildAt(p) is { Visible: false } child) child.Visible = true;
        if (index >= 0 && index < count) t.GetChildAt(index)!.Visible = false;
        if (t.ScrollPane is not { } pane) return;
        UIEventSlots.Replace(pane.OnScroll, context =>
        {
            if (pane.CurrentPageX <= index - 1) return;
            pane.CancelDragging();
            pane.SetCurrentPageX(index - 1, true);
            callback(context);
        });
    }

    /// <summary>
    /// Adds an item of resource <paramref name="res"/> of package <paramref name="package"/> from the list's pool and
    /// returns it; nil when the resource is unknown. With one argument it is an item URL (nil: the default item).
    /// </summary>
    public static GObject? AddItemFromPool(this GList t, string? package = null, string? res = null)
    {
        if (res is null) return t.AddItemFromPool(package);
        return package is not null && UIPackage.GetItemURL(package, res) is { } url ? t.AddItemFromPool(url) : null;
    }

    /// <summary>Number of columns.</summary>
    public static void SetColumnCount(this GList t, int n) => t.ColumnCount = n;

    /// <summary>Turns scrolling by dragging and the wheel on or off.</summary>
    public static void SetScrollEnable(this GList t, bool enable)
    {
        if (t.ScrollPane is not { } pane) return;
        pane.TouchEffect = enable;
        pane.MouseWheelEnabled = enable;
    }

    /// <summary>The horizontal scroll position as a fraction 0..1; 0 without a scroll pane.</summary>
    public static float GetScrollPerX(this GList t) => t.ScrollPane?.PercX ?? 0f;

    /// <summary>Whether <paramref name="obj"/> is inside the visible area; false without a scroll pane.</summary>
    public static bool IsChildInView(this GList t, GObject obj) => t.ScrollPane?.IsChildInView(obj) ?? false;
}
