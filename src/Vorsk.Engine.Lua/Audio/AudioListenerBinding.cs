using Vorsk.Engine.Audio;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(AudioListener), BindList.Engine)]
