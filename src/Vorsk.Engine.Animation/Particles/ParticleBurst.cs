namespace Vorsk.Engine.Animation.Particles;

/// <summary><see cref="Count"/> particles at once at <see cref="Time"/> of each cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/> s.</summary>
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 10;
    public int Cycles = 1;
    public float Interval = 0.1f;
}
