using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(VertAlignType), BindList.Custom)]
