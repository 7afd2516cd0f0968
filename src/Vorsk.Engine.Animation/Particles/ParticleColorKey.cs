using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation.Particles;

/// <summary>A colour at a point of a particle's life (0 born, 1 dying).</summary>
public struct ParticleColorKey
{
    public float Time;
    public Color Color;

    public ParticleColorKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }
}
