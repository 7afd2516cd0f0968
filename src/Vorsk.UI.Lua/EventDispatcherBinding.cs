using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(EventDispatcher), BindList.Custom)]
