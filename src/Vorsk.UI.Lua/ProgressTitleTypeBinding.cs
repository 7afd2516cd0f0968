using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(ProgressTitleType), BindList.Custom)]
