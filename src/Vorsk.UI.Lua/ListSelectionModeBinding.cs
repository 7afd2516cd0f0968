using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(ListSelectionMode), BindList.Custom)]
