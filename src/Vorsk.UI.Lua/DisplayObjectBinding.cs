using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(DisplayObject), BindList.Custom)]
