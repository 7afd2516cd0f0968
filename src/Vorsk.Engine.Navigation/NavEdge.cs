namespace Vorsk.Engine.Navigation;

/// <summary>
/// A straight piece of a polygon's outline, from A to B in world x and z: a portal into <see cref="Poly"/> of
/// <see cref="Tile"/>, or a wall when <see cref="Poly"/> is negative.
/// </summary>
internal struct NavEdge
{
    public int Tile, Poly;
    public float AX, AZ, BX, BZ;
    public float AY, BY;
    /// <summary>0 = -x side, 1 = +z, 2 = +x, 3 = -z.</summary>
    public byte Side;

    public readonly bool IsWall => Poly < 0;
}
