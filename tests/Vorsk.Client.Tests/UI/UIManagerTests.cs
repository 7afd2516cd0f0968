/*
 * Tests the UI manager from start to stop: root and cameras, package registration by bundle name,
 * panel placement and sprite lookup. The manager, the package list and the content scaler are
 * shared by the whole process, so the constructor clears leftovers before creating a headless
 * engine and Dispose puts everything back. Packages come from a fake loader that records what it
 * was asked for and answers with a description made on the spot. Panel tests have to start the
 * manager and add a package before creating panels.
 */
using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;
using Vorsk.UI;
using VorskClient;

namespace Vorsk.Client.Tests.UI;

public sealed class UIManagerTests : IDisposable
{
    readonly EngineLoop _engine;
    readonly LogRecorder _log = new();
    readonly List<string> _asked = new();

    public UIManagerTests()
    {
        ClientReset.All();
        UIPackage.RemoveAllPackages();
        _engine = StandardEngine.CreateHeadless(540, 960, new HeadlessRenderBackend());
        UIManager.Instance.PackageLoader = (bundle, asset) =>
        {
            _asked.Add(bundle + "|" + asset);
            // The package takes the asset name the manager asked for, so a wrong name derived from
            // the bundle shows up as a package that cannot be found. Hud is smaller than the
            // design screen and Full matches it, which the placement checks rely on.
            return new TextAsset($$"""{ "id": "{{bundle}}", "name": "{{asset}}", "components": { "Hud": { "width": 200, "height": 100 }, "Full": { "width": 720, "height": 1280 } } }""");
        };
    }

    public void Dispose()
    {
        // The manager is stopped while the engine still exists, since what it tears down lives in
        // that engine.
        UIManager.Instance.Stop();
        UIPackage.RemoveAllPackages();
        // The scaling mode set by Start is static and would otherwise carry over into later tests.
        UIContentScaler.SetConstantPixelSize();
        _engine.Dispose();
        _log.Dispose();
        ClientReset.All();
    }

    [Fact]
    public void Start_makes_the_stage_camera_the_persistent_root_and_a_black_extra_camera_and_scales_the_design_resolution()
    {
        var ui = UIManager.Instance;
        ui.Start();
        Assert.NotNull(ui.GetCamera());
        Assert.True(ui.GetCamera()!.Orthographic);
        var root = ui.GetUIRootTransform()!.SceneObject;
        Assert.Equal(("_UIRoot", Layers.NameToLayer("UI"), true), (root.Name, root.Layer, root.IsPersistent));
        var extra = SceneObject.Find("_ExtraCamera")!.GetComponent<Camera>()!;
        // With a culling mask of 0 the camera draws no objects; its whole effect is to clear the
        // screen to opaque black.
        Assert.Equal((0, 0f, false, CameraClearFlags.SolidColor), (extra.CullingMask, extra.Depth, extra.Orthographic, extra.ClearFlags));
        Assert.Equal(new Color(0, 0, 0, 1), extra.BackgroundColor);
        Assert.Equal((720, 1280), (ui.ResolutionX, ui.ResolutionY));
        // The screen of 540 by 960 against the design size of 720 by 1280 gives 0.75 on both axes.
        Assert.Equal(0.75f, UIContentScaler.ScaleFactor, 3);
        Assert.Equal(new System.Numerics.Vector2(0, 0), ui.GetViewportSize());

        ui.DestroyExtraUICam();
        // A second call finds no camera left and must do nothing, as must the second Stop at the
        // end.
        ui.DestroyExtraUICam();
        _engine.Step();
        Assert.Null(SceneObject.Find("_ExtraCamera"));
        ui.Stop();
        _engine.Step();
        Assert.Null(ui.GetUIRootTransform());
        Assert.Null(SceneObject.Find("_UIRoot"));
        ui.Stop();
    }

    /// <summary>
    /// The package name is what stands between the last slash and the last dot, so "main.hd.ab"
    /// keeps its inner dot and a bundle without a folder works too.
    /// </summary>
    [Theory]
    [InlineData("ui/main.ab", "main")]
    [InlineData("ui/main.hd.ab", "main.hd")]
    [InlineData("main.ab", "main")]
    public void A_bundle_registers_the_package_named_by_its_file_name(string bundle, string package)
    {
        UIManager.Instance.AddUIPackage(bundle);
        // Adding a bundle again does not load it again, and adds are not counted: one removal
        // unregisters the package.
        UIManager.Instance.AddUIPackage(bundle);
        Assert.Equal(new[] { bundle + "|" + package }, _asked);
        Assert.NotNull(UIPackage.GetByName(package));
        UIManager.Instance.RemoveUIPackage(bundle);
        Assert.Null(UIPackage.GetByName(package));
    }

    /// <summary>
    /// Without a dot no package name can be cut out, so the manager stops before it asks the
    /// loader.
    /// </summary>
    [Fact]
    public void A_bundle_name_without_a_dot_is_logged_and_registers_nothing()
    {
        UIManager.Instance.AddUIPackage("ui/main");
        Assert.Empty(_asked);
        Assert.Empty(UIPackage.Packages);
        Assert.Contains(_log.Errors, e => e.Contains("'ui/main'"));
    }

    [Fact]
    public void Screen_panels_sit_under_the_root_in_sorting_order_fitted_and_world_panels_stay_scene_roots()
    {
        var ui = UIManager.Instance;
        ui.Start();
        ui.AddUIPackage("ui/game.ab");
        var top = ui.CreateUIPanel("game", "Hud", 10, 0, out var topUI, out var topPanel);
        var full = ui.CreateUIPanel("game", "Full", 2, 1, out var fullUI, out _);
        Assert.Equal(("UIPanel", ui.GetUIRootTransform()), (top.SceneObject.Name, top.Parent));
        Assert.NotNull(topUI);
        // Centred on the 720 × 1280 design screen.
        Assert.Equal((260f, 590f), (topUI!.X, topUI.Y));
        Assert.Equal((720f, 1280f, 0f), (fullUI!.Width, fullUI.Height, fullUI.X));
        var root = Stage.Current!.GRoot;
        // Full was created later but has the lower sorting order, 2 against 10, so it comes first
        // among the children and is drawn beneath.
        Assert.Equal(new GObject[] { fullUI, topUI }, root.Children.ToArray());
        Assert.True(topPanel.FairyBatching);

        ui.SetNotchHeight(40);
        // With 4 as the last input the panel fills the screen below the notch: it starts at y = 40
        // and is 1280 - 40 = 1240 high.
        var notched = ui.CreateUIPanel("game", "Hud", 1, 4, out var notchedUI, out _);
        Assert.Equal((0f, 40f, 1240f), (notchedUI!.X, notchedUI.Y, notchedUI.Height));
        Assert.Equal(40, ui.GetNotchHeight());

        var world = ui.CreatePanel("game", "Hud", 0, out var worldUI, out var worldPanel);
        Assert.Equal(("Panel", null), (world.SceneObject.Name, world.Parent));
        Assert.Equal((RenderMode.WorldSpace, true, false), (worldPanel.RenderMode, worldPanel.TouchDisabled, worldPanel.FairyBatching));
        // A world panel's UI belongs to the scene, so it must not land among the children of the
        // screen root.
        Assert.DoesNotContain(worldUI!, root.Children);

        var missing = ui.CreateUIPanel("game", "Nope", 0, 0, out var none, out _);
        Assert.Null(none);
        // A component that does not exist still yields a panel transform, just without a UI in it,
        // so callers have to check the out value.
        Assert.NotNull(missing);
        Assert.Null(ui.CreateObject("nope", "Hud"));

        // Destroying the panel's scene object is enough to take its UI off the root and dispose
        // it, once the frame has ended.
        EngineObject.Destroy(top.SceneObject);
        _engine.Step();
        Assert.DoesNotContain(topUI, root.Children);
        Assert.True(topUI.IsDisposed);
    }

    [Fact]
    public void Sprite_descriptors_find_the_bundle_of_a_sprite_and_a_name_listed_twice_fails_the_lookup()
    {
        var desc = new SpriteDesc { mSpriteType = "icon" };
        desc.mSpriteInfoList.Add(new SpriteDesc.SpriteInfo { bundlePath = "ui/icons1.ab", bundleName = "icons1", spriteList = ["sword", "shield"] });
        desc.mSpriteInfoList.Add(new SpriteDesc.SpriteInfo { bundlePath = "ui/icons2.ab", bundleName = "icons2", spriteList = ["potion"] });
        Assert.Equal("ui/icons2.ab", desc.GetSpriteBundleInfo("potion", out var package));
        Assert.Equal("icons2", package);
        Assert.Null(desc.GetSpriteBundleInfo("bow", out package));
        Assert.Null(package);

        var twice = new SpriteDesc { mSpriteType = "bad" };
        // A name listed twice is ambiguous, and the lookup answers null for it instead of taking
        // the first match.
        twice.mSpriteInfoList.Add(new SpriteDesc.SpriteInfo { bundlePath = "a.ab", bundleName = "a", spriteList = ["x", "x"] });
        Assert.Null(twice.GetSpriteBundleInfo("x", out _));
        // Building a descriptor by hand does not register it, so the manager knows none by that
        // type.
        Assert.Null(UIManager.Instance.GetSpriteDesc("icon"));
    }
}
