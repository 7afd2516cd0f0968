using Vorsk.Engine.Core;

namespace Vorsk.Engine.Tweening;

/// <summary>
/// Steps every running <see cref="Tween"/> once per frame (frame step 5, after routines and asynchronous
/// operations). Tweens made while the manager steps start in the same frame's pass only if they were made
/// before it; the others get their first step next frame. Install one per engine with <see cref="Install"/>.
/// </summary>
public sealed class TweenManager : IFrameSystem
{
    readonly List<Tween> _tweens = new(64);

    /// <summary>Adds a tween manager to the engine's frame (after routines and asynchronous operations).</summary>
    public static TweenManager Install(EngineLoop engine)
    {
        var manager = new TweenManager();
        engine.AddSystem(FrameStage.AfterRoutines, manager);
        return manager;
    }

    /// <summary>The tween manager of the current engine, or null when none is installed.</summary>
    public static TweenManager? Current => EngineLoop.Current?.GetSystem<TweenManager>();

    /// <summary>Tweens not yet completed or killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>Kills every tween whose <see cref="Tween.Target"/> is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !Equals(t.Target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every running tween.</summary>
    public void KillAll(bool complete = false)
    {
        // The killed tweens leave the list on the next step; clearing here would break a step in progress.
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill(complete);
    }

    void IFrameSystem.Step(EngineLoop engine) => Step(Time.DeltaTime, Time.UnscaledDeltaTime);

    void IFrameSystem.Shutdown(EngineLoop engine) => KillAll();

    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        int count = _tweens.Count;
        if (count == 0) return;
        int write = 0;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Step(deltaTime, unscaledDeltaTime)) _tweens[write++] = t;
        }
        // Tweens added by callbacks during the pass sit after the first count entries.
        for (int i = count; i < _tweens.Count; i++) _tweens[write++] = _tweens[i];
        _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
