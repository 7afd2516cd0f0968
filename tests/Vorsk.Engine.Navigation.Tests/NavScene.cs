using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Physics;
using Vorsk.Engine.Platform;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Navigation.Tests;

/// <summary>An engine with physics and navigation, and helpers that place ground, walls and agents.</summary>
internal sealed class NavScene : IDisposable
{
    public NavScene()
    {
        Engine = new EngineLoop(new HeadlessWindow()) { PaceFrames = false };
        Time.FixedStep = 1f / 30f;
        PhysicsWorld.Install(Engine);
        Navigation = NavigationSystem.Install(Engine);
    }

    public EngineLoop Engine { get; }

    public NavigationSystem Navigation { get; }

    public void Dispose() => Engine.Dispose();

    /// <summary>Steps frames of a fixed 1/30 s until <paramref name="until"/> holds or <paramref name="max"/> frames ran; the frames run.</summary>
    public int Run(int max, Func<bool>? until = null)
    {
        for (int i = 0; i < max; i++)
        {
            if (until?.Invoke() == true) return i;
            Engine.Step();
        }
        return max;
    }

    /// <summary>A flat ground of mesh triangles over x, z in [x0, x1] × [z0, z1] at height <paramref name="y"/>.</summary>
    public static SceneObject Ground(float x0, float z0, float x1, float z1, float y = 0, string name = "ground")
    {
        var go = new SceneObject(name);
        var mesh = new Mesh("ground")
        {
            Vertices = new[] { new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        go.AddComponent<MeshFilter>().Mesh = mesh;
        return go;
    }

    /// <summary>A box collider from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static BoxCollider Wall(Vector3 min, Vector3 max, string name = "wall")
    {
        var go = new SceneObject(name);
        go.Transform.Position = (min + max) * 0.5f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = max - min;
        return box;
    }

    public static LocalNavMeshBuilder Builder(Vector3 centre, Vector3 size)
    {
        var go = new SceneObject(LocalNavMeshBuilder.DefaultObjectName);
        go.Transform.Position = centre;
        var builder = go.AddComponent<LocalNavMeshBuilder>();
        builder.Size = size;
        builder.Settings = NavTestMaps.Settings();
        return builder;
    }

    public static NavMeshAgent Agent(Vector3 position, string name = "agent")
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        return go.AddComponent<NavMeshAgent>();
    }
}
