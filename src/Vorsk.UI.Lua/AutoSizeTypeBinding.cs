using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(AutoSizeType), BindList.Custom)]
