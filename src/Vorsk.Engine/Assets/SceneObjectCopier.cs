using Vorsk.Engine.Core;
using Vorsk.Engine.Assets.Serialization;

namespace Vorsk.Engine.Assets;

/// <summary>
/// Copies a live scene object with its children and components. Component data is copied member by member
/// as its serialiser sees it (<see cref="TypeRegistry"/>; unregistered components by their public members);
/// references to objects and components inside the copied hierarchy point to their copies, references to
/// anything else (assets, outside objects) are shared.
/// </summary>
public static class SceneObjectCopier
{
    /// <summary>A copy under <paramref name="parent"/> (local values kept), or a root of the original's scene.</summary>
    public static SceneObject Copy(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new ArgumentException($"'{original.Name}' has been destroyed.", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Target)>();
        var root = CreateObjects(original, null, map, pairs, isRoot: true);
        root.Name = original.Name + "(Clone)";

        var context = new SerializationContext { CopyMap = o => map.GetValueOrDefault(o) };
        foreach (var (source, target) in pairs)
        {
            try { TypeRegistry.SerializerFor(source.GetType()).Copy(source, target, context); }
            catch (Exception e) { Log.Warning($"'{original.Name}': {source.GetType().Name} could not be copied: {e.Message}"); }
        }

        if (parent is not null) root.Transform.SetParent(parent, false);
        else if (original.Transform.Root.SceneObject.Scene is { } scene && EngineLoop.Current is { } engine && !ReferenceEquals(root.Scene, scene))
            engine.MoveToScene(root, scene);
        root.SetActive(original.ActiveSelf);
        return root;
    }

    static SceneObject CreateObjects(SceneObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var copy = new SceneObject(source.Name);
        copy.SetActive(!isRoot && source.ActiveSelf);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        if (parent is not null) copy.Transform.SetParent(parent, false);
        var st = source.Transform;
        copy.Transform.LocalPosition = st.LocalPosition;
        copy.Transform.LocalRotation = st.LocalRotation;
        copy.Transform.LocalScale = st.LocalScale;
        map[source] = copy;
        map[st] = copy.Transform;
        foreach (var component in source.Components.ToArray())
        {
            if (component is Transform || !component.IsAlive) continue;
            Component made;
            try
            {
                made = TypeRegistry.Find(component.GetType()) is { } registered
                    ? (Component)registered.CreateInstance()
                    : (Component)Activator.CreateInstance(component.GetType())!;
            }
            catch (Exception e)
            {
                Log.Warning($"'{source.Name}': {component.GetType().Name} cannot be copied ({e.Message}).");
                continue;
            }
            if (component is Behaviour b) ((Behaviour)made).Enabled = b.Enabled;
            copy.AttachComponent(made);
            map[component] = made;
            pairs.Add((component, made));
        }
        for (int i = 0; i < st.ChildCount; i++) CreateObjects(st.GetChild(i).SceneObject, copy.Transform, map, pairs, isRoot: false);
        return copy;
    }
}
