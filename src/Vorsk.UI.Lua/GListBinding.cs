using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GList), BindList.Custom)]
