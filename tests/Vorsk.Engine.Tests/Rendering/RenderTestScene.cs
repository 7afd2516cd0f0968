/*
 * Gives rendering tests an engine to fill with cameras and cubes, advance by whole frames and
 * inspect through its backend. The constructor wires window, engine, backend and pipeline
 * together, the Add methods build scene objects from components, and Step drives the loop. Static
 * rendering state outlives an instance, so tests hold the scene in a using declaration and let
 * Dispose clean up.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Engine.Platform;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Tests.Rendering;

/// <summary>A headless engine with the render pipeline over a recording backend, stepping fixed frames.</summary>
public sealed class RenderTestScene : IDisposable
{
    public RenderTestScene(int width = 800, int height = 600)
    {
        Window = new HeadlessWindow(width, height);
        Engine = StandardEngine.Create(Window, paceFrames: false);
        Time.FixedStep = 0.1f;
        Backend = new HeadlessRenderBackend();
        Pipeline = StandardEngine.InstallRendering(Engine, Backend);
    }

    public HeadlessWindow Window { get; }
    public EngineLoop Engine { get; }
    public HeadlessRenderBackend Backend { get; }
    public RenderPipeline Pipeline { get; }

    public Camera AddCamera(string name, Vector3 position, Vector3 lookAt, float depth = 0, int cullingMask = -1)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        // LookAt works from the current position, so the position has to be set first.
        obj.Transform.LookAt(lookAt);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        // The default of -1 has all 32 bits set and lets every layer through.
        camera.CullingMask = cullingMask;
        return camera;
    }

    public MeshRenderer AddCube(string name, Vector3 position, int layer = 0, Material? material = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cube();
        var renderer = obj.AddComponent<MeshRenderer>();
        // Without a given material each cube gets a new one carrying its own name, so cubes do not
        // share a material unless the caller passes one.
        renderer.SharedMaterial = material ?? new Material(Shader.Unlit) { Name = name };
        return renderer;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step();
    }

    public void Dispose()
    {
        Engine.Dispose();
        // The pool and the render settings are static; left alone, their contents would leak into
        // the next test.
        RenderTexture.ClearTemporaryPool();
        RenderSettings.Reset();
    }
}
