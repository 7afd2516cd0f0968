using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(MovieClip), BindList.Custom)]
