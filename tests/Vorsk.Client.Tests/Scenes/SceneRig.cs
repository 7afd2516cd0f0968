using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Platform;
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Client.Tests.Scenes;

/// <summary>
/// A headless engine with the render pipeline over a recording backend and a host that runs the client's routines,
/// with the engine's global render state (fog, light maps, skybox, shader globals) reset before and after.
/// </summary>
public sealed class SceneRig : IDisposable
{
    public SceneRig(int width = 320, int height = 240)
    {
        ClientReset.All();
        ResetRenderState();
        Log = new LogRecorder();
        Engine = new EngineLoop(new HeadlessWindow(width, height)) { PaceFrames = false };
        Backend = new HeadlessRenderBackend();
        Pipeline = RenderPipeline.Install(Engine, Backend);
        var host = new SceneObject("_AppRoot").AddComponent<RoutineHost>();
        AppInterface.StartRoutine = r => host.StartRoutine(r);
    }

    public EngineLoop Engine { get; }
    public HeadlessRenderBackend Backend { get; }
    public RenderPipeline Pipeline { get; }
    public LogRecorder Log { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step();
    }

    /// <summary>A camera tagged as the main camera, at <paramref name="position"/> looking at the origin.</summary>
    public static Camera AddMainCamera(Vector3 position)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.LookAt(Vector3.Zero);
        return obj.AddComponent<Camera>();
    }

    public static MeshRenderer AddCube(string name, Transform? parent = null, Material? material = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        obj.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cube();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material ?? new Material(Shader.Unlit);
        return renderer;
    }

    static void ResetRenderState()
    {
        RenderSettings.Reset();
        LightmapSettings.Reset();
        Shader.ResetGlobals();
        RenderTexture.ClearTemporaryPool();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.Dispose();
        ResetRenderState();
        ClientReset.All();
    }

    sealed class RoutineHost : Behaviour
    {
    }
}
