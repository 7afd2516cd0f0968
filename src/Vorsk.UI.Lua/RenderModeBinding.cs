using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(RenderMode), BindList.Custom)]
