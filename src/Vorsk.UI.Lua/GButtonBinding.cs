using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GButton), BindList.Custom)]
