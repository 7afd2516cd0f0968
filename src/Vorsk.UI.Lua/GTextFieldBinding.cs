using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GTextField), BindList.Custom)]
