using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(Image), BindList.Custom)]
