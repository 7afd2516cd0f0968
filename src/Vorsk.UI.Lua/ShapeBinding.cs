using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(Shape), BindList.Custom)]
