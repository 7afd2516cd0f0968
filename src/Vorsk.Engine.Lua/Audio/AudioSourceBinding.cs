using Vorsk.Engine.Audio;
using Vorsk.Lua;

[assembly: LuaBindType(typeof(AudioSource), BindList.Engine)]
