using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GLoader), BindList.Custom)]
