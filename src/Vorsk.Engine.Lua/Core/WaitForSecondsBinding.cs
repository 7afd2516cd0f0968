using Vorsk.Engine.Core;
using Vorsk.Lua;

// A Lua routine waits by yielding one of these: coroutine.yield(Vorsk.Engine.WaitForSeconds(0.5)).
[assembly: LuaBindType(typeof(WaitForSeconds), BindList.Engine)]
