using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(UIContentScaler), BindList.Custom)]
