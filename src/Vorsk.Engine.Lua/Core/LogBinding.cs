using Vorsk.Engine.Core;
using Vorsk.Lua;

// Log listeners are C#; scripts write to the log.
[assembly: LuaBindType(typeof(Log), BindList.Engine, Exclude = new[] { "MessageLogged" })]
