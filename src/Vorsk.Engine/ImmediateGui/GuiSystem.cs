using Vorsk.Engine.Core;

namespace Vorsk.Engine.ImmediateGui;

/// <summary>
/// Runs the immediate-mode GUI pass at <see cref="FrameStage.Gui"/>: <c>OnGui</c> of every active and enabled
/// behaviour whose class overrides it, scene by scene (persistent objects last, so they draw on top), depth first
/// through each hierarchy. The renderer finishes its frame after it (<see cref="FrameStage.AfterGui"/>), so what a pass
/// draws on the screen overlay is in the frame.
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

    static readonly Dictionary<Type, bool> OverridesOnGui = new();
    readonly List<Behaviour> _pass = new(16);
    readonly List<Transform> _stack = new(64);

    public void Step(EngineLoop engine)
    {
        _pass.Clear();
        var scenes = engine.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++) Collect(scenes[i]);
        Collect(engine.PersistentScene);
        for (int i = 0; i < _pass.Count; i++)
        {
            var b = _pass[i];
            if (!b.IsActiveAndEnabled) continue;
            try { b.OnGui(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _pass.Clear();
    }

    void Collect(Scene scene)
    {
        var roots = scene.GetRootObjects();
        for (int r = roots.Count - 1; r >= 0; r--) _stack.Add(roots[r].Transform);
        while (_stack.Count > 0)
        {
            var t = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            var obj = t.SceneObject;
            if (!obj.ActiveInHierarchy) continue;
            var components = obj.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is Behaviour { IsActiveAndEnabled: true } b && Overrides(b.GetType())) _pass.Add(b);
            for (int k = t.ChildCount - 1; k >= 0; k--) _stack.Add(t.GetChild(k));
        }
    }

    static bool Overrides(Type type)
    {
        if (OverridesOnGui.TryGetValue(type, out bool result)) return result;
        var method = type.GetMethod(nameof(Behaviour.OnGui), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        result = method is not null && method.DeclaringType != typeof(Behaviour);
        OverridesOnGui[type] = result;
        return result;
    }
}
