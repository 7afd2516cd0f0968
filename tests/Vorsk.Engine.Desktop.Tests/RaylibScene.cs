using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Desktop.Tests;

/// <summary>
/// A raylib window with the raylib renderer and the render pipeline installed, for one rendering test.
/// Disposing it closes the engine (and the window), then the renderer.
/// </summary>
internal sealed class RaylibScene : IDisposable
{
    readonly RaylibRenderBackend _backend;

    public RaylibScene(int width, int height, string title)
    {
        Engine = StandardEngine.Create(new RaylibWindow(width, height, title), paceFrames: false);
        _backend = new RaylibRenderBackend();
        Pipeline = StandardEngine.InstallRendering(Engine, _backend);
    }

    public EngineLoop Engine { get; }

    public RaylibRenderBackend Backend => _backend;

    public RenderPipeline Pipeline { get; }

    /// <summary>A camera five units in front of the origin, looking along +Z, clearing to <paramref name="background"/>.</summary>
    public static Camera AddCamera(Color background)
    {
        var cameraObject = new SceneObject("Cam");
        cameraObject.Transform.Position = new Vector3(0, 0, -5);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        return camera;
    }

    /// <summary>An orthographic camera (half height 1) in front of the origin, clearing to black.</summary>
    public static Camera AddOrthographicCamera()
    {
        var camera = AddCamera(Color.Black);
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        return camera;
    }

    /// <summary>Runs one frame with a screenshot requested and returns the picture read back from the written file.</summary>
    public Texture2D Shoot()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vorsk-desktop-{Guid.NewGuid():N}.png");
        bool written = false;
        void OnTaken(string _, bool ok) => written = ok;
        Pipeline.ScreenshotTaken += OnTaken;
        try
        {
            Pipeline.RequestScreenshot(path);
            Engine.Step();
            Assert.True(written, "the screenshot was not written");
            return Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
        }
        finally
        {
            Pipeline.ScreenshotTaken -= OnTaken;
            File.Delete(path);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        _backend.Dispose();
    }
}
