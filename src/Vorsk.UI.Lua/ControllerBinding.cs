using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(Controller), BindList.Custom)]
