using Vorsk.Engine.Animation.Clips;

namespace Vorsk.Engine.Animation.Animators;

/// <summary>
/// A data asset of parameters and layers of states. Many animators share one controller; each keeps its own
/// playback state.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public List<AnimatorParameter> Parameters { get; set; } = new();

    public List<AnimatorLayer> Layers { get; set; } = new();

    public override AnimatorController StateMachine => this;

    public override AnimationClip? ResolveClip(AnimationClip? original) => original;

    /// <summary>Call after changing layers, states or clips of a controller in use.</summary>
    public void MarkChanged() => Touch();

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer { Name = name, DefaultWeight = weight };
        Layers.Add(layer);
        Touch();
        return layer;
    }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        var p = new AnimatorParameter { Name = name, Type = type, DefaultValue = defaultValue };
        Parameters.Add(p);
        Touch();
        return p;
    }

    /// <summary>Every clip of every state, once each, in layer and state order.</summary>
    public List<AnimationClip> GetClips()
    {
        var clips = new List<AnimationClip>();
        foreach (var layer in Layers)
            foreach (var state in layer.States)
                if (state.Clip is not null && !clips.Contains(state.Clip)) clips.Add(state.Clip);
        return clips;
    }
}
