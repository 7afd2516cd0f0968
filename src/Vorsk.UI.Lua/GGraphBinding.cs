using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GGraph), BindList.Custom)]
