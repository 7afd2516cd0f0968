using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GProgressBar), BindList.Custom)]
