using Vorsk.Engine.InputDevices;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(KeyCode), BindList.Engine)]
