using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

/// <summary>A headless engine with recorded rendering, scripted input and the stage installed.</summary>
internal sealed class UITestStage : IDisposable
{
    public UITestStage(int width = 720, int height = 1280)
    {
        Render = new HeadlessRenderBackend();
        Input = new HeadlessInputBackend();
        Engine = StandardEngine.CreateHeadless(width, height, Render, Input);
        Time.FixedStep = 0.1f;
        Stage = Stage.Install(Engine);
        Engine.Step();
    }

    public EngineLoop Engine { get; }

    public HeadlessRenderBackend Render { get; }

    public HeadlessInputBackend Input { get; }

    public Stage Stage { get; }

    public GRoot Root => Stage.GRoot;

    /// <summary>Positions are stage pixels (y down); the input backend wants y up.</summary>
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

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>Types text in one frame.</summary>
    public void Type(string text)
    {
        Input.Type(text);
        Engine.Step();
    }

    /// <summary>Presses and releases a key (with Ctrl and Shift held when asked), a frame each.</summary>
    public void Key(KeyCode key, bool ctrl = false, bool shift = false)
    {
        if (ctrl) Input.SetKey(KeyCode.LeftControl, true);
        if (shift) Input.SetKey(KeyCode.LeftShift, true);
        Input.SetKey(key, true);
        Engine.Step();
        Input.SetKey(key, false);
        Input.SetKey(KeyCode.LeftControl, false);
        Input.SetKey(KeyCode.LeftShift, false);
        Engine.Step();
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }

    public void Dispose()
    {
        UIPackage.RemoveAllPackages();
        Engine.Dispose();
    }
}
