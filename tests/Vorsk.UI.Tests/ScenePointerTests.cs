/*
 * Checks that the UI and the 3D scene share one pointer without both taking a click. A headless
 * engine gets physics, pointer events and the UI stage, then a wall with a click counter and a HUD
 * rectangle in the top left corner. Clicks go through the input backend, so they pass through the
 * same frame steps as real input.
 */
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Physics;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

public class ScenePointerTests
{
    sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    [Fact]
    public void A_click_on_the_UI_never_reaches_the_3D_object_under_it_and_a_click_beside_the_UI_does()
    {
        var input = new HeadlessInputBackend();
        using var engine = StandardEngine.CreateHeadless(400, 400, new HeadlessRenderBackend(), input);
        PhysicsWorld.Install(engine);
        PointerEventSystem.Install(engine);
        Stage.Install(engine);
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0, 0, -10);
        camObject.AddComponent<Camera>();
        camObject.AddComponent<PhysicsRaycaster>();
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
        var counter = wall.AddComponent<ClickCounter>();
        var hud = new GGraph();
        hud.DrawRect(100, 100, 0, Color.Black, Color.White);
        GRoot.Instance!.AddChild(hud);
        int uiClicks = 0;
        hud.OnClick.Add(() => uiClicks++);
        engine.Step();

        void Click(float x, float y)
        {
            // Mouse positions count y from the bottom of the 400 pixel screen, while the test
            // counts from the top as the UI does.
            input.MousePosition = new Vector2(x, 400 - y);
            input.SetMouseButton(0, true);
            // Press and release get a frame each, so that both states are seen.
            engine.Step();
            input.SetMouseButton(0, false);
            engine.Step();
        }
        Click(50, 50);
        Assert.Equal((1, 0), (uiClicks, counter.Clicks));
        Click(300, 300);
        Assert.Equal((1, 1), (uiClicks, counter.Clicks));
    }
}
