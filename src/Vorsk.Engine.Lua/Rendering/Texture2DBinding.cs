using Vorsk.Engine.Rendering;
using Vorsk.Lua;

// PixelData is a span for the backends; scripts use GetPixel and SetPixels.
[assembly: LuaBindType(typeof(Texture2D), BindList.Engine, Exclude = new[] { "PixelData" })]
