using Vorsk.Engine.Audio;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(AudioRolloffMode), BindList.Engine)]
