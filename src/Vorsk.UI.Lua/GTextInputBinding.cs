using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GTextInput), BindList.Custom)]
