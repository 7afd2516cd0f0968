using Vorsk.Engine.Numerics;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(MathUtil), BindList.Engine)]
