using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(ScrollPane), BindList.Custom)]
