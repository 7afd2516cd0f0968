using Vorsk.Engine.Timeline;
using Vorsk.Lua;

// Scripts play, pause, resume, stop and seek a director; tracks are bound by the timeline's paths or by the
// framework's timeline controller, so the per-track binding calls stay on the C# side.
[assembly: LuaBindType(typeof(PlayableDirector), BindList.Engine,
    Exclude = new[] { "Played", "Paused", "Stopped",
        "SetGenericBinding", "GetGenericBinding", "ClearGenericBinding", "GetResolvedBinding" })]
