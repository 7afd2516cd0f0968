using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(ListLayoutType), BindList.Custom)]
