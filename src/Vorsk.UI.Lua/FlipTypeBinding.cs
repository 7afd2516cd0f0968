using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(FlipType), BindList.Custom)]
