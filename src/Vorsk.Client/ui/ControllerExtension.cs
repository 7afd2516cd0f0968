using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>Script functions on UI controllers: paging that always notifies, and page counts.</summary>
[LuaBind(BindList.Custom)]
public static class ControllerExtension
{
    /// <summary>Selects page <paramref name="index"/> and raises the change event even when it was selected already; an index past the last page does nothing.</summary>
    public static void SetSelectedIndexEx(this Controller c, int index)
    {
        if (index > c.PageCount - 1) return;
        c.SetSelectedIndex(-1);
        c.SelectedIndex = index;
    }

    /// <summary>Number of pages.</summary>
    public static int GetPageCount(this Controller c) => c.PageCount;

    /// <summary>Appends <paramref name="num"/> unnamed pages.</summary>
    public static void AddPages(this Controller c, int num) => c.AddPages(num);

    /// <summary>Appends unnamed pages until there are <paramref name="count"/>; never removes pages.</summary>
    public static void SetPageCount(this Controller c, int count)
    {
        if (count > c.PageCount) c.AddPages(count - c.PageCount);
    }
}
