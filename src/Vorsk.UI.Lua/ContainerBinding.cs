using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(Container), BindList.Custom)]
