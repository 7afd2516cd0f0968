using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(ScrollType), BindList.Custom)]
