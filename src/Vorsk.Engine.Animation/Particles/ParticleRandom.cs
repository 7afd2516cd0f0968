using System.Numerics;

namespace Vorsk.Engine.Animation.Particles;

/// <summary>A small deterministic generator (xorshift32 over a mixed seed): the same seed gives the same particles.</summary>
public struct ParticleRandom
{
    uint _state;

    public ParticleRandom(uint seed)
    {
        // SplitMix-style scramble, so that nearby seeds give unrelated streams; never zero.
        uint z = seed + 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        _state = z == 0 ? 0x6D2B79F5u : z;
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(NextFloat() * 2 - 1, NextFloat() * 2 - 1, NextFloat() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var p = InsideUnitSphere();
            float l = p.LengthSquared();
            if (l > 1e-6f) return p / MathF.Sqrt(l);
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(NextFloat() * 2 - 1, NextFloat() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
