using Vorsk.Engine.Web;
using Vorsk.Lua;

// Timeouts are TimeSpan values scripts cannot make; the framework gives scripts its own requests.
[assembly: LuaBindType(typeof(UrlLoader), BindList.Engine, Exclude = new[] { "Get", "Post", ".ctor" })]
