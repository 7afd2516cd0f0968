using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(OverflowType), BindList.Custom)]
