using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(TextFormat), BindList.Custom)]
