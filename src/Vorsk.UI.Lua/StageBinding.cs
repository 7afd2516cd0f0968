using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(Stage), BindList.Custom)]
