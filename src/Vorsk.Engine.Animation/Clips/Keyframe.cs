namespace Vorsk.Engine.Animation.Clips;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with slopes (value per second) on either side.
/// <see cref="Interpolation"/> tells how the curve goes from this key to the next one.
/// </summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;
    public CurveInterpolation Interpolation;

    public Keyframe(float time, float value, CurveInterpolation interpolation = CurveInterpolation.Linear, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        Interpolation = interpolation;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}
