using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(RichTextField), BindList.Custom, Exclude = new[] { "Emojies" })]
