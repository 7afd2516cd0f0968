using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(UIPanel), BindList.Custom)]
