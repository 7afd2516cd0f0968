using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GObject), BindList.Custom)]
