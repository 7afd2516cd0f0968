namespace VorskClient;

/// <summary>Shape of a scene area.</summary>
public enum PrimitiveShape
{
    Sphere = 0,
    Capsule = 1,
    Cylinder = 2,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}
