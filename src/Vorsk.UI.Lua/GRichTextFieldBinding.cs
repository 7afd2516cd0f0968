using Vorsk.Lua;
using Vorsk.UI;

[assembly: LuaBindType(typeof(GRichTextField), BindList.Custom, Exclude = new[] { "Emojies" })]
