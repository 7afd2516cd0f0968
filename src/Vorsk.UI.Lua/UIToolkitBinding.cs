using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(UIToolkit), BindList.Custom)]
