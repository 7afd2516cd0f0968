using Vorsk.Engine.Web;
using Vorsk.Lua;

// Scripts add fields; the list of pairs is read by the loader.
[assembly: LuaBindType(typeof(UrlForm), BindList.Engine, Exclude = new[] { "Fields" })]
