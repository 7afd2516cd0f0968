using Vorsk.Engine.Animation.Animators;
using Vorsk.Lua;

// The simple clip player: play and cross-fade clips by name, stop.
[assembly: LuaBindType(typeof(LegacyAnimation), BindList.Engine, Exclude = new[] { "Clips", "DefaultClip", "GetClip" })]
