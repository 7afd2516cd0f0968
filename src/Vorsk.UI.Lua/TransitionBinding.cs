using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(Transition), BindList.Custom)]
