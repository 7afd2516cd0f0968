using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GRoot), BindList.Custom)]
