using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(FillMethod), BindList.Custom)]
