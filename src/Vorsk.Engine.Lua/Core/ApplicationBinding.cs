using Vorsk.Engine.Core;
using Vorsk.Lua;

// The events are for C# listeners; scripts get focus, pause and quit through the framework.
[assembly: LuaBindType(typeof(Application), BindList.Engine, Exclude = new[] { "FocusChanged", "LowMemory", "PauseChanged", "Quitting" })]
