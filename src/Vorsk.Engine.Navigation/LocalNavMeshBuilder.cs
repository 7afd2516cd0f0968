using System.Numerics;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// Builds the navigation mesh around a tracked object at run time: a box of <see cref="Size"/> centred on
/// <see cref="TrackedObject"/> (this object when none), from the sources of the scene marked for it
/// (<see cref="SourceTags"/>; see <see cref="NavMeshSourceCollector"/>), and makes the result the active mesh of the
/// <see cref="NavigationSystem"/>. <see cref="UpdateNavMesh"/> builds at once; <see cref="UpdateNavMeshAsync"/>
/// collects the sources and bounds now, returns at once and builds on worker threads: the old mesh stays in use
/// until the new one is done, and the new one is swapped in on the main thread during a later frame
/// (<see cref="BuildCompleted"/> is raised then). A newer asynchronous build supersedes an unfinished one.
/// </summary>
public sealed class LocalNavMeshBuilder : Behaviour
{
    /// <summary>The name of the scene object the framework looks the builder up by.</summary>
    public const string DefaultObjectName = "_NavBuilder";

    int _generation;

    /// <summary>The object the built box follows; this object when null.</summary>
    public Transform? TrackedObject { get; set; }

    /// <summary>Size of the built box in metres, centred on the tracked object (80 × 20 × 80 by default).</summary>
    public Vector3 Size { get; set; } = new(80f, 20f, 80f);

    /// <summary>Tags of <see cref="NavMeshSourceTag"/> markers whose objects are built from; empty takes every source.</summary>
    public List<string> SourceTags { get; set; } = new();

    /// <summary>The roots sources are collected under; empty collects from the whole scene.</summary>
    public List<Transform> SourceRoots { get; set; } = new();

    /// <summary>The agent and voxel settings of the build.</summary>
    public NavMeshBuildSettings Settings { get; set; } = new();

    /// <summary>Metres the mesh keeps from walls and ledges: the agent's radius (0.5 by default); used by the next build.</summary>
    public float AgentRadius { get => Settings.AgentRadius; set => Settings.AgentRadius = value; }

    /// <summary>Metres of free space the agent needs above the ground (2 by default); used by the next build.</summary>
    public float AgentHeight { get => Settings.AgentHeight; set => Settings.AgentHeight = value; }

    /// <summary>The steepest walkable slope in degrees (45 by default); used by the next build.</summary>
    public float MaxSlope { get => Settings.MaxSlope; set => Settings.MaxSlope = value; }

    /// <summary>The highest step the agent climbs, in metres (0.4 by default); used by the next build.</summary>
    public float StepHeight { get => Settings.StepHeight; set => Settings.StepHeight = value; }

    /// <summary>The last mesh this builder built, or null.</summary>
    public NavMeshData? NavMeshData { get; private set; }

    /// <summary>Whether an asynchronous build is running.</summary>
    public bool IsBuilding { get; private set; }

    /// <summary>Raised on the main thread when a build ended: true with the new mesh in use, false when it failed.</summary>
    public event Action<LocalNavMeshBuilder, bool>? BuildCompleted;

    /// <summary>The built box now: centred on the tracked object, of <see cref="Size"/>.</summary>
    public (Vector3 Min, Vector3 Max) GetBounds()
    {
        var centre = (TrackedObject is { IsAlive: true } t ? t : Transform).Position;
        var half = Vector3.Abs(Size) * 0.5f;
        return (centre - half, centre + half);
    }

    /// <summary>Builds from the current sources at once and makes the mesh active; false (logged) when nothing could be built.</summary>
    public bool UpdateNavMesh()
    {
        _generation++;
        IsBuilding = false;
        var (min, max) = GetBounds();
        var sources = Collect(min, max);
        try
        {
            var data = NavMeshBuilder.Build(sources, min, max, Settings, parallel: true);
            Finish(data);
            return true;
        }
        catch (ArgumentException e)
        {
            Log.Warning($"LocalNavMeshBuilder '{SceneObject.Name}': {e.Message}");
            BuildCompleted?.Invoke(this, false);
            return false;
        }
    }

    /// <summary>
    /// Collects the sources and bounds now and returns at once; the mesh is built on worker threads and swapped in
    /// on the main thread when it is done. False when no engine runs to take the result.
    /// </summary>
    public bool UpdateNavMeshAsync()
    {
        var engine = EngineLoop.Current;
        if (engine is null) return false;
        int generation = ++_generation;
        var (min, max) = GetBounds();
        var sources = Collect(min, max);
        var settings = Settings.Clone();
        IsBuilding = true;
        Task.Run(() =>
        {
            NavMeshData? data = null;
            string? error = null;
            try { data = NavMeshBuilder.Build(sources, min, max, settings, parallel: true); }
            catch (Exception e) { error = e.Message; }
            engine.Post(_ =>
            {
                if (generation != _generation || !IsAlive) return;
                IsBuilding = false;
                if (data is not null) Finish(data);
                else
                {
                    Log.Warning($"LocalNavMeshBuilder '{SceneObject.Name}': {error}");
                    BuildCompleted?.Invoke(this, false);
                }
            });
        });
        return true;
    }

    List<NavMeshBuildSource> Collect(Vector3 min, Vector3 max) =>
        NavMeshSourceCollector.Collect(SourceRoots.Count > 0 ? SourceRoots : null, min, max, SourceTags);

    void Finish(NavMeshData data)
    {
        NavMeshData = data;
        NavigationSystem.Current?.SetData(data);
        BuildCompleted?.Invoke(this, true);
    }
}
