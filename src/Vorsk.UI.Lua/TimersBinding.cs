using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(Timers), BindList.Custom)]
