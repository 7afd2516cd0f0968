namespace Vorsk.Engine.Animation.Particles;

public enum ParticleRenderMode
{
    /// <summary>Square quads facing the camera, turned by each particle's rotation.</summary>
    Billboard,
    /// <summary>Quads along each particle's velocity, as long as size × length scale + speed × velocity scale.</summary>
    StretchedBillboard,
}
