using Vorsk.Lua;
using Vorsk.UI;

// Scripts reach AddItemFromPool through the framework's list extension, which takes a package and a resource name or a URL.
[assembly: LuaBindType(typeof(GList), BindList.Custom, Exclude = new[] { "AddItemFromPool" })]
