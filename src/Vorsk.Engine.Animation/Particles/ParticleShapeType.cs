namespace Vorsk.Engine.Animation.Particles;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShapeType
{
    /// <summary>At the emitter, in any direction.</summary>
    Point,
    /// <summary>Inside a sphere of the shape's radius, outwards.</summary>
    Sphere,
    /// <summary>From a disc of the shape's radius, within the shape's angle of the emitter's forward axis.</summary>
    Cone,
    /// <summary>Inside a box of the shape's size, forwards.</summary>
    Box,
    /// <summary>On the surface of the shape's mesh (area-weighted), along the surface normal.</summary>
    MeshSurface,
}
