using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GComponent), BindList.Custom)]
