using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GearKind), BindList.Custom)]
