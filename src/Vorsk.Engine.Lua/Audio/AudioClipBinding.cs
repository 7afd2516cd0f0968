using Vorsk.Engine.Audio;
using Vorsk.Lua;

// Sample data is for the mixer and decoders; scripts load clips as assets.
[assembly: LuaBindType(typeof(AudioClip), BindList.Engine, Exclude = new[] { "Data", "DecodeWav", "GetData" })]
