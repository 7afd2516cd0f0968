using Vorsk.Engine.Rendering;
using Vorsk.Lua;

// TargetSize is a tuple for the render pipeline; scripts read PixelWidth and PixelHeight.
[assembly: LuaBindType(typeof(Camera), BindList.Engine, Exclude = new[] { "TargetSize" })]
