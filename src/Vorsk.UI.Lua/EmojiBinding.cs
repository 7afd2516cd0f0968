using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(Emoji), BindList.Custom, Exclude = new[] { "KeyOf" })]
