using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(UIPackage), BindList.Custom)]
