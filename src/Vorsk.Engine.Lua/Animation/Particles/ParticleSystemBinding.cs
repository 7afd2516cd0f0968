using Vorsk.Engine.Animation.Particles;
using Vorsk.Lua;

// Scripts play, stop, pause, simulate and restart particle systems and read their state; the emitter's settings are authored in templates.
[assembly: LuaBindType(typeof(ParticleSystem), BindList.Engine, Exclude = new[] { "GetPositions",
    "StartLifetime", "StartSpeed", "StartSize", "StartRotation", "AngularVelocity", "Bursts", "ColorOverLifetime", "SizeOverLifetime", "ShapeMesh", "ShapeBoxSize", "StartColor" })]
