using Vorsk.Engine.Assets;

namespace Vorsk.Engine.Animation.Clips;

/// <summary>
/// Keyframed curves of transform and material properties with events, stored as a data asset so clips travel in
/// bundles. <see cref="Length"/> is the longest curve's duration unless set larger.
/// </summary>
public sealed class AnimationClip : DataAsset
{
    float _length = -1f;

    public AnimationClip() { }

    public AnimationClip(string name) => Name = name;

    public ClipWrapMode WrapMode { get; set; } = ClipWrapMode.Clamp;

    public float FrameRate { get; set; } = 30f;

    public List<ClipCurve> Curves { get; set; } = new();

    public List<AnimationEvent> Events { get; set; } = new();

    public bool IsLooping => WrapMode == ClipWrapMode.Loop;

    /// <summary>Seconds of one pass; the last key's time when not set.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float max = 0f;
            foreach (var c in Curves) max = MathF.Max(max, c.Curve.Duration);
            foreach (var e in Events) max = MathF.Max(max, e.Time);
            return max;
        }
        set => _length = value;
    }

    public ClipCurve AddCurve(string path, string property, AnimationCurve curve)
    {
        var c = new ClipCurve(path, property, curve);
        Curves.Add(c);
        return c;
    }

    /// <summary>Clip time for <paramref name="time"/> seconds of playback under the wrap mode.</summary>
    public float WrapTime(float time)
    {
        float length = Length;
        if (length <= 0f) return 0f;
        if (WrapMode == ClipWrapMode.Loop)
        {
            float t = time % length;
            return t < 0f ? t + length : t;
        }
        return Math.Clamp(time, 0f, length);
    }
}
