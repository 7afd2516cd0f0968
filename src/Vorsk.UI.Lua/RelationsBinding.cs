using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(Relations), BindList.Custom)]
