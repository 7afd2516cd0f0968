using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(FitScreen), BindList.Custom)]
