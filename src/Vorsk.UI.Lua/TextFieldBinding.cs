using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(TextField), BindList.Custom)]
