using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(Gear), BindList.Custom)]
