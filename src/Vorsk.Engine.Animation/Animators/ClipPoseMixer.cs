using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Animation.Animators;

/// <summary>
/// Blends any number of clips by weight onto the hierarchy below one root, for drivers other than an animator
/// (a timeline's animation track). Per frame: <see cref="Begin"/>, <see cref="Add"/> for each clip, <see cref="Apply"/>.
/// Where the weights sum to less than 1, the rest pose (as the transforms were when first bound) fills the rest.
/// Allocates only when a clip or transform is seen for the first time.
/// </summary>
public sealed class ClipPoseMixer
{
    readonly PoseBinder _binder;
    float[] _pose = [], _sum = [], _sample = [];
    float _total;

    public ClipPoseMixer(Transform root) => _binder = new PoseBinder(root);

    /// <summary>Starts a new frame's blend.</summary>
    public void Begin() => _total = 0;

    /// <summary>Adds <paramref name="clip"/> sampled at <paramref name="time"/> seconds with <paramref name="weight"/>.</summary>
    public void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0) return;
        var bound = _binder.Bind(clip);
        Fit();
        _binder.ResetToRest(_sample);
        _binder.Sample(bound, clip, clip.WrapTime(time), _sample);
        if (_total <= 0) Array.Copy(_sample, _sum, _sample.Length);
        else PoseMath.Blend(_sum, _sample, weight / (_total + weight), null, _binder.TransformCount);
        _total += weight;
    }

    /// <summary>Writes the blend to the transforms; nothing when no clip was added this frame.</summary>
    public void Apply()
    {
        if (_total <= 0) return;
        _binder.ResetToRest(_pose);
        PoseMath.Blend(_pose, _sum, Math.Min(_total, 1f), null, _binder.TransformCount);
        _binder.Apply(_pose);
    }

    /// <summary>Puts the bound transforms back to the rest pose.</summary>
    public void Restore()
    {
        Fit();
        _binder.ResetToRest(_pose);
        _binder.Apply(_pose);
    }

    void Fit()
    {
        int n = _binder.Rest.Length, old = _pose.Length;
        if (old == n) return;
        Array.Resize(ref _pose, n);
        Array.Resize(ref _sum, n);
        Array.Resize(ref _sample, n);
        // Transforms first seen mid-blend hold their rest pose in what earlier clips summed.
        Array.Copy(_binder.Rest, old, _sum, old, n - old);
    }
}
