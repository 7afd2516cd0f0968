using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(EventListener), BindList.Custom)]
