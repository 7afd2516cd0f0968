using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(StageCamera), BindList.Custom)]
