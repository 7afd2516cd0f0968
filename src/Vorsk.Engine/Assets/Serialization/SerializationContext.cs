using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets.Serialization;

/// <summary>
/// How references inside serialised data are turned into objects and back: other assets by name
/// (<c>{"$asset": "name"}</c>), scene objects and components of the same hierarchy by node id
/// (<c>{"$node": 3}</c>, <c>{"$node": 3, "$component": "TypeName"}</c>), and, when copying a live
/// hierarchy, the copies that stand for originals.
/// </summary>
public sealed class SerializationContext
{
    internal Func<string, string?, Type, EngineObject?>? AssetResolver;
    internal Func<int, SceneObject?>? NodeResolver;
    internal Func<SceneObject, int>? NodeIdOf;
    internal Func<EngineObject, EngineObject?>? CopyMap;

    public EngineObject? ResolveAsset(string name, string? typeName, Type expected)
    {
        var obj = AssetResolver?.Invoke(name, typeName, expected);
        return obj is not null && expected.IsInstanceOfType(obj) ? obj : null;
    }

    public SceneObject? ResolveNode(int id) => NodeResolver?.Invoke(id);

    /// <summary>The node id of a scene object inside the hierarchy being written, or -1.</summary>
    public int GetNodeId(SceneObject obj) => NodeIdOf?.Invoke(obj) ?? -1;

    /// <summary>While copying: the copy of an object of the copied hierarchy, else the object itself (shared assets).</summary>
    public EngineObject? Remap(EngineObject? obj)
    {
        if (obj is null || CopyMap is null) return obj;
        return CopyMap(obj) ?? obj;
    }
}
