using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Animation.Particles;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation;

/// <summary>
/// The animation stage of the frame (<see cref="FrameStage.Evaluate"/>, after every LateUpdate): animators and
/// legacy players advance by the frame time and write their poses, then particle systems simulate; skinned meshes
/// follow their bones when they are drawn. An animator culled while unseen is judged against the cameras as they are now.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    readonly List<(Frustum Frustum, int Mask)> _views = new(4);
    readonly List<Animator> _animators = new(256);

    /// <summary>Registers the animation data types and adds a system to the engine's frame (once per engine).</summary>
    public static AnimationSystem Install(EngineLoop engine)
    {
        AnimationTypes.Register();
        if (engine.GetSystem<AnimationSystem>() is { } existing) return existing;
        var system = new AnimationSystem();
        engine.AddSystem(FrameStage.Evaluate, system);
        return system;
    }

    public void Step(EngineLoop engine) => Evaluate(Time.DeltaTime);

    /// <summary>One animation stage over <paramref name="deltaTime"/> seconds.</summary>
    public void Evaluate(float deltaTime)
    {
        _views.Clear();
        var cameras = Camera.AllCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsActiveAndEnabled) _views.Add((new Frustum(c.ViewProjectionMatrix), c.CullingMask));
        }
        // A copy, so that an event handler may enable or disable animators.
        _animators.Clear();
        _animators.AddRange(AnimatorRegistry.Animators);
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.IsActiveAndEnabled) continue;
            if (a.CullingMode == AnimatorCullingMode.CullCompletely && !a.IsSeenBy(_views)) continue;
            try { a.Advance(deltaTime); }
            catch (Exception e) { Log.Exception(e); }
        }
        var players = AnimatorRegistry.Players;
        for (int i = players.Count - 1; i >= 0; i--)
        {
            try { players[i].Advance(deltaTime); }
            catch (Exception e) { Log.Exception(e); }
        }
        ParticleRegistry.StepAll(deltaTime);
    }
}
