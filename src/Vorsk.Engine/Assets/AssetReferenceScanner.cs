/*
 * Marks reachable engine objects with a depth-first walk over an explicit stack. The walk starts
 * from the retained objects, the loaded objects of each loaded bundle and the root objects of the
 * loaded and persistent scenes. Each popped object lists its direct references in a scratch list,
 * and Push queues those not yet seen. The resulting set holds the starting objects as well as what
 * they lead to.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Assets;

/// <summary>Finds every engine object that live scene objects, loaded bundles and retained handles reach.</summary>
internal static class AssetReferenceScanner
{
    public static HashSet<EngineObject> FindReferenced(EngineLoop? engine, IEnumerable<EngineObject> retained)
    {
        // Membership is by identity, so two distinct objects that compare equal are both kept and
        // both expanded.
        var found = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<EngineObject>();
        void Push(EngineObject? o)
        {
            // Add returns false for an object already found, so each one is expanded once and
            // reference cycles end. Null and no longer alive objects are dropped here, which lets
            // the cases below add references unchecked.
            if (o is { IsAlive: true } && found.Add(o)) pending.Push(o);
        }
        foreach (var o in retained) Push(o);
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            foreach (var o in bundle.GetLoadedObjects()) Push(o);
        // Without an engine, only the retained and bundle objects act as starting points.
        if (engine is not null)
            foreach (var scene in engine.LoadedScenes.Append(engine.PersistentScene))
                foreach (var root in scene.GetRootObjects().ToArray()) Push(root);

        var scratch = new List<EngineObject>();
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            scratch.Clear();
            switch (obj)
            {
                case SceneObject so:
                    foreach (var c in so.Components) scratch.Add(c);
                    for (int i = 0; i < so.Transform.ChildCount; i++) scratch.Add(so.Transform.GetChild(i).SceneObject);
                    break;
                case Transform:
                    break;
                case Component or DataAsset:
                    // A failing serializer costs only this object's remaining references: the walk
                    // goes on, and whatever already reached scratch is still pushed.
                    try { TypeRegistry.SerializerFor(obj.GetType()).CollectReferences(obj, scratch); }
                    catch (Exception e) { Log.Warning($"Resources: references of {obj} could not be read: {e.Message}"); }
                    break;
                case Material material:
                    scratch.Add(material.Shader);
                    foreach (var texture in material.Textures.Values) if (texture is not null) scratch.Add(texture);
                    break;
                case Font font:
                    scratch.Add(font.Atlas);
                    break;
                case SceneObjectTemplate template:
                    scratch.AddRange(template.ReferencedAssets);
                    break;
            }
            // Runs after the switch for any type, so an object can report references beyond those
            // its case adds, or without having a case.
            if (obj is IReferencesAssets refs) refs.CollectAssetReferences(scratch);
            foreach (var r in scratch) Push(r);
        }
        return found;
    }
}
