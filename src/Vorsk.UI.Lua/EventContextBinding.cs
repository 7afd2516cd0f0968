using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(EventContext), BindList.Custom)]
