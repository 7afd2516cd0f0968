using Vorsk.Engine.Timeline;
using Vorsk.Lua;

// Scripts read a timeline's length and may make an empty one of a fixed length; tracks are authored in the asset.
[assembly: LuaBindType(typeof(TimelineAsset), BindList.Engine, Exclude = new[] { "Tracks", "CreateTrack", "GetOutputTracks", "FindTrack" })]
