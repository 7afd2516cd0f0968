/*
 * Runs the client's UI on a headless engine so that a test can drive it with a scripted mouse. The
 * constructor clears shared client state, builds the engine on the rig's render and input backends
 * and then starts the UI; Dispose stops the UI before the engine and clears the same state again.
 * The pointer methods write to the input backend first and then step the engine, which is when the
 * UI gets to see the change.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;
using Vorsk.UI;
using VorskClient;

namespace Vorsk.Client.Tests.UI;

/// <summary>A fresh client with the UI started on a headless engine (720 × 1280, so one UI pixel is one screen pixel) and scripted mouse input.</summary>
internal sealed class UIRig : IDisposable
{
    public UIRig(int width = 720, int height = 1280)
    {
        ClientReset.All();
        UIPackage.RemoveAllPackages();
        Array.Clear(RenderImage.ArrayCounter);
        Render = new HeadlessRenderBackend();
        Engine = StandardEngine.CreateHeadless(width, height, Render, Input);
        Time.FixedStep = 0.1f;
        UIManager.Instance.Start();
        Engine.Step();
    }

    public EngineLoop Engine { get; }

    public HeadlessRenderBackend Render { get; }

    /// <summary>
    /// The initializer runs before the constructor body, which hands this backend to the engine.
    /// </summary>
    public HeadlessInputBackend Input { get; } = new();

    public GRoot Root => GRoot.Instance!;

    public LogRecorder Log { get; } = new();

    /// <summary>Stage pixels (y down) to the input backend's screen (y up).</summary>
    Vector2 ToScreen(float x, float y) => new(x, Screen.Height - y);

    public void Press(float x, float y)
    {
        Input.MousePosition = ToScreen(x, y);
        Input.SetMouseButton(0, true);
        Engine.Step();
    }

    public void MoveTo(float x, float y)
    {
        Input.MousePosition = ToScreen(x, y);
        Engine.Step();
    }

    public void Release(float x, float y)
    {
        Input.MousePosition = ToScreen(x, y);
        Input.SetMouseButton(0, false);
        Engine.Step();
    }

    /// <summary>
    /// Takes two engine steps, one with the button down and one with it up.
    /// </summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }

    public void Dispose()
    {
        UIManager.Instance.Stop();
        UIPackage.RemoveAllPackages();
        UIContentScaler.SetConstantPixelSize();
        Array.Clear(RenderImage.ArrayCounter);
        Engine.Dispose();
        Log.Dispose();
        ClientReset.All();
    }
}
