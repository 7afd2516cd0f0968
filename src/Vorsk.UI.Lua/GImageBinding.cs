using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GImage), BindList.Custom)]
