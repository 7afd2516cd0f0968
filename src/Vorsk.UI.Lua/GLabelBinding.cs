using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GLabel), BindList.Custom)]
