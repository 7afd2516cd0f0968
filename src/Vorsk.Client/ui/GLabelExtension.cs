using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>Script functions on UI labels.</summary>
[LuaBind(BindList.Custom)]
public static class GLabelExtension
{
    /// <summary>Sets the title.</summary>
    public static void SetText(this GLabel t, string txt) => t.Title = txt;

    /// <summary>The title.</summary>
    public static string GetText(this GLabel t) => t.Title;
}
