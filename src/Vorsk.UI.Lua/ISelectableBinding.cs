using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(ISelectable), BindList.Custom)]
