using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(PackageItem), BindList.Custom)]
