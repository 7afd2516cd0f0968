using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GearValue), BindList.Custom)]
