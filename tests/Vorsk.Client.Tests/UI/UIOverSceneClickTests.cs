/*
 * Runs the UI stage, the physics world and the scene's pointer events in one headless engine to
 * see who receives a click. Mouse input is fed through a fake device, so the real path from device
 * to listener is used. The same point is clicked twice, first with a button covering the scene and
 * then with the button hidden.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Physics;
using Vorsk.Engine.Rendering;
using Vorsk.UI;
using VorskClient;

namespace Vorsk.Client.Tests.UI;

/// <summary>The UI toolkit's stage and the scene's pointer events together: the UI takes the presses it covers.</summary>
public sealed class UIOverSceneClickTests : IDisposable
{
    readonly HeadlessInputBackend _device = new();
    readonly EngineLoop _engine;

    public UIOverSceneClickTests()
    {
        _engine = StandardEngine.CreateHeadless(render: new HeadlessRenderBackend(), input: _device);
        Time.FixedStep = 0.1f;
        PhysicsWorld.Install(_engine);
        PointerEventSystem.Install(_engine);
        Stage.Install(_engine);
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Press and release need a frame each: the engine reads the device when it steps, so both
    /// changes within one frame would never be seen as a click.
    /// </summary>
    void Click(Vector2 screen)
    {
        _device.MousePosition = screen;
        _device.SetMouseButton(0, true);
        _engine.Step();
        _device.SetMouseButton(0, false);
        _engine.Step();
    }

    [Fact]
    public void A_click_on_a_ui_button_above_an_npc_does_not_select_the_npc()
    {
        var camera = new SceneObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        // Without a raycaster on the camera, scene objects would receive no pointer events and the
        // empty list below would prove nothing.
        camera.AddComponent<PhysicsRaycaster>();
        var npc = new SceneObject("npc");
        var selected = new List<string>();
        npc.Transform.AddSphereClickEventListener(1f, (x, y) => selected.Add("npc"));
        npc.Transform.SetPosition(0, -1, 0);

        var button = new GGraph { Name = "button" };
        // The button spans the whole screen, so the middle lies over both it and the npc.
        button.DrawRect(Screen.Width, Screen.Height, 0, Color.Black, Color.White);
        GRoot.Instance!.AddChild(button);
        var buttonClicks = 0;
        button.OnClick.Add(_ => buttonClicks++);

        var middle = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Click(middle);
        Assert.Equal(1, buttonClicks);
        Assert.Empty(selected);

        button.Visible = false;
        Click(middle);
        // The same click now reaches the npc, which shows that the button had blocked it before
        // and that the npc was not simply missed.
        Assert.Equal(new[] { "npc" }, selected);
        Assert.Equal(1, buttonClicks);
    }
}
