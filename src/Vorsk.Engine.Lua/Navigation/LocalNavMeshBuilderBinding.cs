using Vorsk.Engine.Navigation;
using Vorsk.Lua;

// Scripts rebuild the local navigation mesh at once or in the background and set what it follows and how big it is.
[assembly: LuaBindType(typeof(LocalNavMeshBuilder), BindList.Engine,
    Exclude = new[] { "BuildCompleted", "GetBounds", "SourceTags", "SourceRoots", "Settings" })]
