using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(RelationType), BindList.Custom)]
