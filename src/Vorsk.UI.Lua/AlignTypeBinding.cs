using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(AlignType), BindList.Custom)]
