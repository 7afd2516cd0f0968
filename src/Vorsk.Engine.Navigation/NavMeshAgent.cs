using System.Numerics;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// Moves its object over the active navigation mesh to <see cref="Destination"/>: the path's corners are followed at
/// up to <see cref="Speed"/>, changing velocity by at most <see cref="Acceleration"/> per second and turning at up to
/// <see cref="AngularSpeed"/>; other agents are avoided by choosing, among sampled velocities, the one closest to the
/// wanted one that keeps clear of their velocity obstacles; every step is traced along the mesh surface so the agent
/// slides along walls instead of leaving the mesh, and its height follows the surface. The agent stops within
/// <see cref="StoppingDistance"/> of the end (braking on the way in when <see cref="AutoBraking"/>) and raises
/// <see cref="Arrived"/> once. The <see cref="NavigationSystem"/> steers all agents together after routines; a mesh
/// swap makes agents plan their paths again. Links on the path are walked straight from one end to the other.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    internal readonly NavMeshPath PathBuffer = new();
    internal int Corner;
    internal Vector3 SimPosition;
    internal Vector3 WrittenPosition;
    internal bool Placed;
    internal Vector3 VelocityValue;
    internal Vector3 DesiredValue;
    Vector3 _destination;
    bool _hasDestination;
    internal bool NeedsPath;
    internal float Remaining;

    /// <summary>Top speed in metres per second (3.5 by default).</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Largest change of velocity per second, in metres per second squared (8 by default).</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Fastest turn in degrees per second (120 by default).</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>How near the end the agent stops, in metres (0 by default).</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Whether the agent slows down to stop at the end of its path rather than overshooting it (true by default).</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>The agent's radius for avoidance, in metres (0.5 by default).</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>The agent's height, in metres (2 by default).</summary>
    public float Height { get; set; } = 2f;

    /// <summary>Areas the agent may walk (a mask of area bits; every area by default).</summary>
    public int AreaMask { get; set; } = NavArea.AllAreas;

    /// <summary>Whether the agent steers around other agents (true by default).</summary>
    public bool ObstacleAvoidance { get; set; } = true;

    /// <summary>0 to 99: agents with a lower number are more important and others give way to them (50 by default).</summary>
    public int AvoidancePriority { get; set; } = 50;

    /// <summary>Whether the agent writes its position to the transform (true by default).</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>Whether the agent turns its transform to face where it goes (true by default).</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Stops the agent on its path (it keeps the path and goes on when set false again).</summary>
    public bool IsStopped { get; set; }

    /// <summary>Raised on the main thread once when the agent reaches the end of its path.</summary>
    public event Action<NavMeshAgent>? Arrived;

    /// <summary>
    /// A function called, like <see cref="Arrived"/>, once each time the agent reaches the end of its path; setting
    /// another replaces it, nil removes it.
    /// </summary>
    public Action? ArrivedHandler { get; set; }

    /// <summary>Where the agent goes; setting it plans a path (see <see cref="SetDestination"/>).</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : SimPosition;
        set => SetDestination(value);
    }

    /// <summary>The current velocity in metres per second.</summary>
    public Vector3 Velocity
    {
        get => VelocityValue;
        set => VelocityValue = value;
    }

    /// <summary>The velocity the path asks for before avoidance.</summary>
    public Vector3 DesiredVelocity => DesiredValue;

    /// <summary>The distance along the path still to go; 0 without a path and once arrived.</summary>
    public float RemainingDistance => Remaining;

    /// <summary>Whether the agent has a path it follows.</summary>
    public bool HasPath => PathBuffer.Status != NavMeshPathStatus.Invalid && PathBuffer.Corners.Count > 0;

    /// <summary>Whether a destination waits for a mesh to plan on.</summary>
    public bool PathPending => NeedsPath;

    /// <summary>Whether the path reaches the destination (complete) or only comes near it (partial).</summary>
    public NavMeshPathStatus PathStatus => PathBuffer.Status;

    /// <summary>The corners of the current path.</summary>
    public IReadOnlyList<Vector3> PathCorners => PathBuffer.Corners;

    /// <summary>The corner the agent walks to now (its position without a path).</summary>
    public Vector3 SteeringTarget => HasPath && Corner < PathBuffer.Corners.Count ? PathBuffer.Corners[Corner] : SimPosition;

    /// <summary>The agent's position on the mesh.</summary>
    public Vector3 NextPosition => SimPosition;

    /// <summary>Whether the agent stands on the active mesh.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            var mesh = NavigationSystem.Current?.Mesh;
            return mesh is not null && mesh.SamplePosition(CurrentPosition(), Height * 0.5f, AreaMask, out _);
        }
    }

    /// <summary>Plans a path from where the agent is to <paramref name="target"/> and follows it; false when there is no mesh or no path (the destination is kept and planned again when a mesh comes).</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasDestination = true;
        return Plan();
    }

    /// <summary>Drops the path and the destination; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        NeedsPath = false;
        PathBuffer.Clear();
        Corner = 0;
        Remaining = 0;
    }

    /// <summary>Puts the agent at <paramref name="position"/> (sampled onto the mesh) without walking; false when the mesh is not near.</summary>
    public bool Warp(Vector3 position)
    {
        var mesh = NavigationSystem.Current?.Mesh;
        if (mesh is null || !mesh.SamplePosition(position, MathF.Max(Height, 1f), AreaMask, out var hit)) return false;
        SimPosition = hit.Position;
        Placed = true;
        VelocityValue = Vector3.Zero;
        WritePosition();
        if (_hasDestination) Plan();
        return true;
    }

    /// <summary>Plans a path from the agent to <paramref name="target"/> into <paramref name="path"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        var mesh = NavigationSystem.Current?.Mesh;
        if (mesh is null)
        {
            path.Clear();
            return false;
        }
        return mesh.CalculatePath(CurrentPosition(), target, AreaMask, path);
    }

    protected override void OnEnable()
    {
        SimPosition = WrittenPosition = Transform.Position;
        Placed = false;
        NavigationSystem.Current?.AddAgent(this);
        if (_hasDestination) Plan();
    }

    protected override void OnDisable()
    {
        NavigationSystem.Current?.RemoveAgent(this);
        VelocityValue = Vector3.Zero;
    }

    internal void OnMeshChanged()
    {
        Placed = false;
        if (_hasDestination && Remaining > 0 || NeedsPath) Plan();
    }

    internal Vector3 CurrentPosition()
    {
        // Someone else moved the transform: the agent continues from there.
        var p = Transform.Position;
        if (p != WrittenPosition)
        {
            SimPosition = WrittenPosition = p;
            Placed = false;
        }
        return SimPosition;
    }

    bool Plan()
    {
        var mesh = NavigationSystem.Current?.Mesh;
        Corner = 0;
        if (mesh is null)
        {
            PathBuffer.Clear();
            NeedsPath = true;
            Remaining = 0;
            return false;
        }
        NeedsPath = false;
        if (!mesh.CalculatePath(CurrentPosition(), _destination, AreaMask, PathBuffer) || PathBuffer.Corners.Count == 0)
        {
            PathBuffer.Clear();
            Remaining = 0;
            return false;
        }
        Corner = PathBuffer.Corners.Count > 1 ? 1 : 0;
        Remaining = PathBuffer.Length;
        return true;
    }

    internal void ReachEnd()
    {
        PathBuffer.Clear();
        Corner = 0;
        Remaining = 0;
        _hasDestination = false;
    }

    internal void RaiseArrived()
    {
        Arrived?.Invoke(this);
        ArrivedHandler?.Invoke();
    }

    internal void WritePosition()
    {
        if (!UpdatePosition) return;
        Transform.Position = SimPosition;
        WrittenPosition = Transform.Position;
    }

    internal bool SegmentIsLink() => Corner > 0 && PathBuffer.CrossesLink(Corner - 1, Corner);
}
