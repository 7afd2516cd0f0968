using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GObjectPool), BindList.Custom)]
