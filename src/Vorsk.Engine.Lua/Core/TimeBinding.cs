using Vorsk.Engine.Core;
using Vorsk.Lua;

// FixedStep is a test hook for deterministic frames.
[assembly: LuaBindType(typeof(Time), BindList.Engine, Exclude = new[] { "FixedStep" })]
