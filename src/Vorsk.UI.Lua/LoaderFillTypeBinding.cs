using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(LoaderFillType), BindList.Custom)]
