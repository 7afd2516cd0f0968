namespace Vorsk.Engine.Navigation;

/// <summary>
/// How a navigation mesh is built: the agent it is built for and the resolution of the voxel grid. The mesh keeps
/// <see cref="AgentRadius"/> away from walls and ledges, passes under nothing lower than <see cref="AgentHeight"/>,
/// walks slopes up to <see cref="MaxSlope"/> and steps up or down <see cref="StepHeight"/> between neighbouring cells.
/// </summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Metres from the agent's centre to its side.</summary>
    public float AgentRadius = 0.5f;

    /// <summary>Metres of free space the agent needs above the ground.</summary>
    public float AgentHeight = 2f;

    /// <summary>The steepest walkable slope, in degrees.</summary>
    public float MaxSlope = 45f;

    /// <summary>The highest step the agent climbs, in metres.</summary>
    public float StepHeight = 0.4f;

    /// <summary>Width of a voxel cell in metres (x and z). Smaller is finer and slower to build.</summary>
    public float CellSize = 0.25f;

    /// <summary>Height of a voxel cell in metres.</summary>
    public float CellHeight = 0.1f;

    /// <summary>Cells per tile side; tiles build in parallel and one tile can be rebuilt alone.</summary>
    public int TileSize = 64;

    /// <summary>The longest side of one polygon, in cells (long polygons make paths coarser).</summary>
    public int MaxPolygonCells = 12;

    internal int RadiusCells => (int)MathF.Ceiling(AgentRadius / CellSize);
    internal int HeightCells => (int)MathF.Ceiling(AgentHeight / CellHeight);
    internal int StepCells => (int)MathF.Floor(StepHeight / CellHeight);

    /// <summary>Throws when a value cannot build a mesh.</summary>
    public void Validate()
    {
        if (!(CellSize > 0) || !(CellHeight > 0)) throw new ArgumentException("cell size and height must be positive");
        if (!(AgentRadius >= 0) || !(AgentHeight > 0) || !(StepHeight >= 0)) throw new ArgumentException("agent radius, height and step must be positive");
        if (!(MaxSlope >= 0 && MaxSlope < 90)) throw new ArgumentException("the maximum slope must lie in [0, 90) degrees");
        if (TileSize < 8 || TileSize > 1024) throw new ArgumentException("a tile has 8 to 1024 cells per side");
        if (MaxPolygonCells < 1) throw new ArgumentException("a polygon spans at least one cell");
    }

    public NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();
}
