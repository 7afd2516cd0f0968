using Vorsk.Engine.Navigation;
using Vorsk.Lua;

// Scripts hold baked navigation meshes (AssetManager:GetNavMeshData) and read their size.
[assembly: LuaBindType(typeof(NavMeshData), BindList.Engine,
    Exclude = new[] { "Settings", "ToBytes", "FromBytes", "GetTile", "BoundsMin", "BoundsMax" })]
