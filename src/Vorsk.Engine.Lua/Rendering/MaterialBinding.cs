using Vorsk.Engine.Rendering;
using Vorsk.Lua;

// The property tables keyed by shader property id are for the renderer; scripts use the Get and Set methods by name.
[assembly: LuaBindType(typeof(Material), BindList.Engine, Exclude = new[] { "Floats", "Ints", "Matrices", "Textures", "Vectors" })]
