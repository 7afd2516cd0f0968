using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(PackageItemType), BindList.Custom)]
