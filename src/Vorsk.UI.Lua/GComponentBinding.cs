using Vorsk.Lua;
using Vorsk.UI;

// Scripts reach GetChild through the framework's extension on every UI object, which also walks "a/b/c" paths.
[assembly: LuaBindType(typeof(GComponent), BindList.Custom, Exclude = new[] { "GetChild" })]
