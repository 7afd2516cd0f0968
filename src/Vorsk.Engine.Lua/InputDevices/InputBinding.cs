using Vorsk.Engine.InputDevices;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(Input), BindList.Engine)]
