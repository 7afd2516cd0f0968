namespace Vorsk.Engine.Animation.Clips;

/// <summary>
/// A float over time given by keys in time order. Before the first key the curve holds the first value, after
/// the last key the last value. Evaluation with a cursor (the key index found last time) finds the segment in
/// constant time while time moves forward, which is what playback does every frame.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] _keys = [];

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>The keys, sorted by time when set.</summary>
    public Keyframe[] Keys
    {
        get => _keys;
        set
        {
            _keys = value ?? [];
            Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
        }
    }

    public int Length => _keys.Length;

    /// <summary>Time of the last key; 0 for an empty curve.</summary>
    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A value held from time 0.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value, CurveInterpolation.Constant));

    public float Evaluate(float time)
    {
        int cursor = 0;
        return Evaluate(time, ref cursor);
    }

    /// <summary>The value at <paramref name="time"/>; <paramref name="cursor"/> remembers the segment for the next call.</summary>
    public float Evaluate(float time, ref int cursor)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = (uint)cursor < (uint)(n - 1) ? cursor : 0;
        if (keys[i].Time > time || keys[i + 1].Time <= time)
        {
            // Most frames step to the following segment; otherwise search.
            if (i + 2 < n && keys[i + 1].Time <= time && keys[i + 2].Time > time) i++;
            else i = FindSegment(keys, time);
        }
        cursor = i;
        ref readonly var a = ref keys[i];
        ref readonly var b = ref keys[i + 1];
        return Interpolate(in a, in b, time);
    }

    static int FindSegment(Keyframe[] keys, float time)
    {
        int lo = 0, hi = keys.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The curve between two keys at <paramref name="time"/> (a.Time ≤ time ≤ b.Time).</summary>
    public static float Interpolate(in Keyframe a, in Keyframe b, float time)
    {
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        switch (a.Interpolation)
        {
            case CurveInterpolation.Constant:
                return a.Value;
            case CurveInterpolation.Linear:
                return a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
            default:
            {
                float t = (time - a.Time) / span;
                float t2 = t * t, t3 = t2 * t;
                float h00 = 2f * t3 - 3f * t2 + 1f;
                float h10 = t3 - 2f * t2 + t;
                float h01 = -2f * t3 + 3f * t2;
                float h11 = t3 - t2;
                return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
            }
        }
    }
}
