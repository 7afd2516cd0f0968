using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>Script functions on UI combo boxes: the text shown, the items, the rows shown in the drop-down and the selection.</summary>
[LuaBind(BindList.Custom)]
public static class GComboBoxExtension
{
    /// <summary>A selection change with the index now selected.</summary>
    public delegate void EventChangeDelegate(int eventType);

    /// <summary>Sets the text the box shows.</summary>
    public static void SetText(this GComboBox t, string txt) => t.Text = txt;

    /// <summary>The text the box shows.</summary>
    public static string GetText(this GComboBox t) => t.Text ?? string.Empty;

    /// <summary>The items of the drop-down, as an array of texts.</summary>
    public static void SetItems(this GComboBox t, string[] items) => t.Items = items;

    /// <summary>Number of rows the drop-down shows before it scrolls.</summary>
    public static void SetItemCount(this GComboBox t, int count) => t.VisibleItemCount = count;

    /// <summary>Selects an item (no change callback).</summary>
    public static void SetSelectIndex(this GComboBox t, int index) => t.SelectedIndex = index;

    /// <summary>The selected item's index, -1 for none.</summary>
    public static int GetSelectIndex(this GComboBox t) => t.SelectedIndex;

    /// <summary>On a choice in the drop-down: <c>action(selectedIndex)</c>; replaces the callback registered before.</summary>
    [LuaParam("action", "fun(eventType: integer)")]
    public static void AddChangeCallback(this GComboBox t, EventChangeDelegate action) =>
        UIEventSlots.Replace(t.OnChanged, _ => action(t.SelectedIndex));
}
