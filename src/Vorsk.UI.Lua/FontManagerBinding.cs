using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(FontManager), BindList.Custom)]
