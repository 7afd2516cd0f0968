using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(ScreenMatchMode), BindList.Custom)]
