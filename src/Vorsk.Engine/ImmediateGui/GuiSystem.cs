using Vorsk.Engine.Core;

namespace Vorsk.Engine.ImmediateGui;

/// <summary>
/// Runs the immediate-mode GUI pass at <see cref="FrameStage.Gui"/>: <c>OnGui</c> of every active and enabled
/// behaviour whose class overrides it, scene by scene (persistent objects last, so they draw on top), depth first
/// through each hierarchy. The renderer finishes its frame after it (<see cref="FrameStage.AfterGui"/>), so what a pass
/// draws on the screen overlay is in the frame.
/// <para>The engine keeps the list of such behaviours as they are enabled and disabled, so a frame costs nothing for
/// the objects without one; only that list is put in hierarchy order.</para>
/// </summary>
public sealed class GuiSystem : IFrameSystem
{
    /// <summary>Adds the GUI pass to the engine's frame.</summary>
    public static GuiSystem Install(EngineLoop engine)
    {
        var system = new GuiSystem();
        engine.AddSystem(FrameStage.Gui, system);
        return system;
    }

    readonly List<Behaviour> _pass = new(16);
    readonly HierarchyOrder _order = new();

    public void Step(EngineLoop engine)
    {
        _pass.Clear();
        var registered = engine.GuiBehaviours;
        for (int i = 0; i < registered.Count; i++)
            if (SceneRank(engine, registered[i].SceneObject.Scene) >= 0) _pass.Add(registered[i]);
        if (_pass.Count > 1)
        {
            _order.Engine = engine;
            _pass.Sort(_order);
            _order.Engine = null;
        }
        for (int i = 0; i < _pass.Count; i++)
        {
            var b = _pass[i];
            if (!b.IsActiveAndEnabled) continue;
            try { b.OnGui(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _pass.Clear();
    }

    /// <summary>The scene's place in the pass: loaded scenes in order, then the persistent one; -1 for any other.</summary>
    static int SceneRank(EngineLoop engine, Scene? scene)
    {
        if (scene is null) return -1;
        if (ReferenceEquals(scene, engine.PersistentScene)) return engine.LoadedScenes.Count;
        var scenes = engine.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++)
            if (ReferenceEquals(scenes[i], scene)) return i;
        return -1;
    }

    /// <summary>Depth-first order of the behaviours' objects (a parent before its children), components in object order.</summary>
    sealed class HierarchyOrder : IComparer<Behaviour>
    {
        public EngineLoop? Engine;

        public int Compare(Behaviour? x, Behaviour? y)
        {
            if (ReferenceEquals(x, y) || x is null || y is null) return 0;
            var a = x.SceneObject;
            var b = y.SceneObject;
            int byScene = SceneRank(Engine!, a.Scene).CompareTo(SceneRank(Engine!, b.Scene));
            if (byScene != 0) return byScene;
            if (ReferenceEquals(a, b)) return IndexOf(a.Components, x).CompareTo(IndexOf(a.Components, y));
            return CompareTransforms(a.Transform, b.Transform);
        }

        static int IndexOf(IReadOnlyList<Component> components, Component c)
        {
            for (int i = 0; i < components.Count; i++)
                if (ReferenceEquals(components[i], c)) return i;
            return -1;
        }

        static int Depth(Transform t)
        {
            int d = 0;
            for (var p = t.Parent; p is not null; p = p.Parent) d++;
            return d;
        }

        static int CompareTransforms(Transform a, Transform b)
        {
            int da = Depth(a), db = Depth(b);
            var ua = a;
            var ub = b;
            while (da > db) { ua = ua.Parent!; da--; }
            while (db > da) { ub = ub.Parent!; db--; }
            // One is an ancestor of the other: the ancestor comes first.
            if (ReferenceEquals(ua, ub)) return ReferenceEquals(ua, a) ? -1 : 1;
            while (!ReferenceEquals(ua.Parent, ub.Parent))
            {
                ua = ua.Parent!;
                ub = ub.Parent!;
            }
            return ua.GetSiblingIndex().CompareTo(ub.GetSiblingIndex());
        }
    }
}
