using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(InputEvent), BindList.Custom)]
