using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(ButtonMode), BindList.Custom)]
