using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(BlendMode), BindList.Custom)]
