using Vorsk.Engine.InputDevices;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(TouchPhase), BindList.Engine)]
