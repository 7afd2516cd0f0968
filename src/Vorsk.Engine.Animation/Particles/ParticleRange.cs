namespace Vorsk.Engine.Animation.Particles;

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> for each new particle.</summary>
public struct ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange(float value) => Min = Max = value;

    public ParticleRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public readonly float Pick(ref ParticleRandom random) => Min == Max ? Min : Min + (Max - Min) * random.NextFloat();
}
