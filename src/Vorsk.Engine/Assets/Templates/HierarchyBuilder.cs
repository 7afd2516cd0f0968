/*
 * Turns parsed node trees into live scene objects in separate passes. CreateObjects first makes
 * every object and component, filling an id table and a list of components whose data is still to
 * be read. BuildAll then reads that data, so references resolve against objects that already
 * exist, places the roots under a parent or in a scene, and activates them last. Build wraps this
 * for a single root, and Lookup answers asset references from a table loaded beforehand.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Assets.Serialization;

namespace Vorsk.Engine.Assets.Templates;

/// <summary>
/// Builds live scene objects from parsed nodes. The root is kept inactive while objects, components and
/// their data are put in place, then gets its own active flag, so components wake with their data set.
/// Main thread only.
/// </summary>
internal static class HierarchyBuilder
{
    /// <summary>
    /// The replacement name is set after BuildAll returns, when the root already has its final
    /// active flag; until then the root carries the name from its node.
    /// </summary>
    public static SceneObject Build(SceneObjectNode root, IReadOnlyDictionary<string, EngineObject> assets, Transform? parent, Scene? scene, string? rootName = null)
    {
        var built = BuildAll([root], assets, parent, scene);
        if (rootName is not null) built[0].Name = rootName;
        return built[0];
    }

    /// <summary>Builds several roots that share one id space (the roots of a scene refer to each other).</summary>
    public static List<SceneObject> BuildAll(IReadOnlyList<SceneObjectNode> roots, IReadOnlyDictionary<string, EngineObject> assets, Transform? parent, Scene? scene)
    {
        var ids = new Dictionary<int, SceneObject>();
        var pendingData = new List<(Component Component, ComponentNode Node)>();
        var rootObjects = new List<SceneObject>(roots.Count);
        foreach (var root in roots) rootObjects.Add(CreateObjects(root, null, ids, pendingData, isRoot: true));

        // Both resolvers only look things up: an id that no node carries gives null, and an asset
        // missing from the table is not loaded here.
        var context = new SerializationContext
        {
            AssetResolver = (name, kind, expected) => Lookup(assets, name, kind, expected),
            NodeResolver = id => ids.GetValueOrDefault(id),
        };
        foreach (var (component, node) in pendingData)
        {
            // Undefined is the kind of a default JsonElement, which the parser stores when a
            // component has no "data"; such a component keeps its constructed values.
            if (node.Data.ValueKind == System.Text.Json.JsonValueKind.Undefined) continue;
            try { node.Type.Serializer.Read(component, node.Data, context); }
            catch (Exception e) { Log.Warning($"'{component.SceneObject.Name}': the data of {node.Type.Name} could not be read: {e.Message}"); }
        }

        var engine = EngineLoop.Current;
        // A parent takes precedence over the scene. Without a parent, the move needs a current
        // engine loop and is skipped when the root is already in that scene.
        for (int i = 0; i < rootObjects.Count; i++)
        {
            var rootObject = rootObjects[i];
            if (parent is not null) rootObject.Transform.SetParent(parent, false);
            else if (scene is not null && engine is not null && !ReferenceEquals(rootObject.Scene, scene)) engine.MoveToScene(rootObject, scene);
        }
        // A second loop, so that with roots A and B, B is filled and placed before A can wake.
        // Index i pairs node and object because rootObjects was filled in the order of roots.
        for (int i = 0; i < rootObjects.Count; i++) rootObjects[i].SetActive(roots[i].Active);
        return rootObjects;
    }

    static SceneObject CreateObjects(SceneObjectNode node, Transform? parent, Dictionary<int, SceneObject> ids,
        List<(Component, ComponentNode)> pendingData, bool isRoot)
    {
        var obj = new SceneObject(node.Name);
        if (isRoot) obj.SetActive(false);
        else obj.SetActive(node.Active);
        obj.Layer = node.Layer;
        obj.Tag = node.Tag;
        // Joining the inactive hierarchy must come before the components are attached below, or a
        // child with its own flag on would receive them while active.
        if (parent is not null) obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        // Negative ids mean "no id". On a duplicate the first object created wins, parents before
        // their children.
        if (node.Id >= 0) ids.TryAdd(node.Id, obj);
        foreach (var c in node.Components)
        {
            Component component;
            try { component = (Component)c.Type.CreateInstance(); }
            catch (Exception e)
            {
                Log.Warning($"'{node.Name}': a {c.Type.Name} could not be made: {e.Message}");
                continue;
            }
            if (component is Behaviour b) b.Enabled = c.Enabled;
            obj.AttachComponent(component);
            pendingData.Add((component, c));
        }
        foreach (var child in node.Children) CreateObjects(child, obj.Transform, ids, pendingData, isRoot: false);
        return obj;
    }

    /// <summary>
    /// Tries the exact key, then the bare name: "hero" of kind "x" looks for "hero|x", then "hero".
    /// A destroyed or wrongly typed entry counts as not found.
    /// </summary>
    internal static EngineObject? Lookup(IReadOnlyDictionary<string, EngineObject> assets, string name, string? kind, Type expected)
    {
        if (assets.TryGetValue(HierarchyJson.Key(name, kind), out var obj) && obj.IsAlive && expected.IsInstanceOfType(obj)) return obj;
        if (kind is not null && assets.TryGetValue(name, out obj) && obj.IsAlive && expected.IsInstanceOfType(obj)) return obj;
        return null;
    }
}
