/*
 * Opens real windows and checks what reaches the screen by reading single pixels of a captured
 * frame. Most tests build a RaylibScene, add a camera and objects in plain, well separated
 * colours, call Shoot once and compare chosen points through Pixel and Close. They cover clearing,
 * render textures, overlay text, shader keywords, lights, light maps, camera order and image
 * effects; one test drives a RaylibWindow directly. Tests that change static light map or keyword
 * state undo it in a finally block.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Desktop.Tests;

public class RaylibRenderingTests
{
    /// <summary>
    /// GetPixel counts rows from the bottom, while the tests count from the top: in a picture 240
    /// high, 20 from the top is row 219.
    /// </summary>
    static Color32 Pixel(Texture2D shot, int x, int yFromTop) => shot.GetPixel(x, shot.Height - 1 - yFromTop);

    /// <summary>
    /// Each colour channel must lie within the tolerance on its own; alpha is not compared.
    /// </summary>
    static bool Close(Color32 expected, Color32 actual, int tolerance = 12) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    [DisplayFact]
    public void A_window_frame_shows_the_clear_colour_a_cube_a_render_texture_and_text()
    {
        using var scene = new RaylibScene(320, 240, "Vorsk test");
        RaylibScene.AddCamera(new Color(1, 0, 0));

        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cube(1.5f);
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Color = new Color(0, 1, 0) };

        var side = new SceneObject("Side");
        var sideCamera = side.AddComponent<Camera>();
        sideCamera.ClearFlags = CameraClearFlags.SolidColor;
        sideCamera.BackgroundColor = new Color(0, 0, 1);
        // An empty mask hides the cube from this camera, so its texture holds nothing but the blue
        // background.
        sideCamera.CullingMask = 0;
        sideCamera.TargetTexture = new RenderTexture(16, 16);
        // Covers the top left 40 by 40 pixels, whose middle is the point (20, 20) read below.
        scene.Pipeline.Overlay.DrawTexture(new Rect(0, 0, 40, 40), sideCamera.TargetTexture);
        scene.Pipeline.Overlay.DrawText("Vorsk", new Vector2(200, 200), 30, Color.White);

        var shot = scene.Shoot();
        Assert.Equal((320, 240), (shot.Width, shot.Height));
        Assert.True(Close(new Color32(0, 255, 0), Pixel(shot, 160, 120)), $"centre {Pixel(shot, 160, 120)}");
        Assert.True(Close(new Color32(255, 0, 0), Pixel(shot, 300, 20)), $"corner {Pixel(shot, 300, 20)}");
        Assert.True(Close(new Color32(0, 0, 255), Pixel(shot, 20, 20)), $"render texture {Pixel(shot, 20, 20)}");
        int white = 0;
        // Scans the area where the text begins and counts near-white pixels, with a wider
        // tolerance for smoothed glyph edges. The exact shapes of the letters are not checked.
        for (int y = 200; y < 235; y++)
            for (int x = 200; x < 300; x++)
                if (Close(new Color32(255, 255, 255), Pixel(shot, x, y), 40)) white++;
        Assert.True(white > 50, $"text pixels: {white}");
    }

    [DisplayFact]
    public void Window_reports_its_size_and_title_and_keeps_running_frames()
    {
        // The window exists before the engine and the input backend that use it.
        var window = new RaylibWindow(200, 150, "First");
        using var engine = StandardEngine.Create(window, paceFrames: false);
        InputSystem.Install(engine, new RaylibInputBackend());
        // Changed after creation, so the assertion below shows that the title follows later
        // changes.
        window.Title = "Second";
        engine.Step();
        engine.Step();

        Assert.Equal((200, 150), (window.Width, window.Height));
        Assert.Equal("Second", window.Title);
        Assert.False(window.CloseRequested);
        Assert.False(Vorsk.Engine.InputDevices.Input.GetKey(KeyCode.Space));
        // The first window is still open here, and a second one in the same process must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => new RaylibWindow(10, 10));
    }

    [DisplayFact]
    public void Keywords_select_a_shader_variant_and_lights_reach_the_lit_shader()
    {
        using var scene = new RaylibScene(200, 100, "Vorsk variants");
        RaylibScene.AddOrthographicCamera();

        // Compiles to red when RED is defined and to blue otherwise, so the colour on screen tells
        // which variant was drawn.
        const string fragment = """
            #version 330
            out vec4 finalColor;
            void main()
            {
            #ifdef RED
                finalColor = vec4(1.0, 0.0, 0.0, 1.0);
            #else
                finalColor = vec4(0.0, 0.0, 1.0, 1.0);
            #endif
            }
            """;
        var variant = new Shader("Test/Red", Shader.Unlit.VertexSource, fragment) { Keywords = ["RED"] };
        // The quads have separate materials on one shader, so enabling the keyword on the right
        // one leaves the left one blue.
        var left = Quad(new Vector3(-1, 0, 0), new Material(variant));
        var right = Quad(new Vector3(1, 0, 0), new Material(variant));
        right.Material!.EnableKeyword("RED");
        var sun = new SceneObject("Sun").AddComponent<Light>();
        // Shines along +Z, the way the camera looks, and so falls on the faces turned towards it.
        sun.Transform.Forward = Vector3.UnitZ;
        sun.Color = new Color(0, 1, 0);
        var lit = Quad(new Vector3(0, 0, 0), new Material(Shader.Lit));
        // At 0.3 wide it fits in the gap between the other two quads, which end at x = -0.5 and x
        // = 0.5.
        lit.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
        lit.Transform.Position = new Vector3(0, 0, -0.5f);

        var shot = scene.Shoot();
        Assert.True(Close(new Color32(0, 0, 255), Pixel(shot, 30, 50)), $"left {Pixel(shot, 30, 50)}");
        Assert.True(Close(new Color32(255, 0, 0), Pixel(shot, 170, 50)), $"right {Pixel(shot, 170, 50)}");
        var centre = Pixel(shot, 100, 50);
        // Uses limits in place of an exact colour: the green light must dominate, with some red
        // and blue allowed.
        Assert.True(centre.G > 200 && centre.R < 120 && centre.B < 120, $"lit centre {centre}");
    }

    [DisplayFact]
    public void With_the_light_map_keyword_the_lit_shader_shows_the_renderers_light_map()
    {
        using var scene = new RaylibScene(100, 100, "Vorsk light maps");
        RaylibScene.AddOrthographicCamera();
        var map = new Texture2D(2, 2);
        // All four texels are the same magenta, so the result does not depend on the quad's light
        // map coordinates.
        map.SetPixels32([new Color32(255, 0, 255), new Color32(255, 0, 255), new Color32(255, 0, 255), new Color32(255, 0, 255)]);
        map.Apply();
        LightmapSettings.Lightmaps = [map];
        // Switches the keyword on for all materials, not just this quad's, so it must be switched
        // off again below.
        Shader.EnableKeyword(LightmapSettings.Keyword);
        try
        {
            var quad = Quad(Vector3.Zero, new Material(Shader.Lit));
            quad.Transform.LocalScale = new Vector3(3, 3, 0.01f);
            // Index into LightmapSettings.Lightmaps, here its only entry.
            quad.LightmapIndex = 0;

            var shot = scene.Shoot();
            Assert.True(Close(new Color32(255, 0, 255), Pixel(shot, 50, 50)), $"centre {Pixel(shot, 50, 50)}");
        }
        finally
        {
            Shader.DisableKeyword(LightmapSettings.Keyword);
            LightmapSettings.Reset();
        }
    }

    [DisplayFact]
    public void A_depth_only_camera_draws_over_the_picture_of_the_camera_before_it()
    {
        using var scene = new RaylibScene(100, 100, "Vorsk depth clear");
        var first = RaylibScene.AddCamera(new Color(1, 0, 0));
        first.Depth = 0;
        // Sees layer 0 only, where the front quad stays by default; the second camera's mask sees
        // only layer 8.
        first.CullingMask = 1 << 0;
        // Has the same red background as the first camera, so a wrongly cleared colour would show
        // as red at the edge.
        var second = RaylibScene.AddCamera(new Color(1, 0, 0));
        second.Depth = 1;
        second.ClearFlags = CameraClearFlags.Depth;
        second.CullingMask = 1 << 8;
        var front = Quad(Vector3.Zero, new Material(Shader.Unlit) { Color = new Color(0, 1, 0) });
        front.Transform.LocalScale = new Vector3(8, 8, 0.01f);
        // Lies farther away (z = 2) than the green quad at z = 0. It can show only because the
        // second camera clears the depth the first one left.
        var behind = Quad(new Vector3(0, 0, 2), new Material(Shader.Unlit) { Color = new Color(0, 0, 1) });
        behind.SceneObject.Layer = 8;

        var shot = scene.Shoot();
        Assert.True(Close(new Color32(0, 0, 255), Pixel(shot, 50, 50)), $"centre {Pixel(shot, 50, 50)}");
        // The blue quad is small and does not reach this point, so the first camera's green must
        // have survived.
        Assert.True(Close(new Color32(0, 255, 0), Pixel(shot, 10, 10)), $"edge {Pixel(shot, 10, 10)}");
    }

    sealed class Invert : Behaviour, IImageEffect
    {
        public Material? Material;

        /// <summary>
        /// The result has to be written to destination; the material's shader does the inverting on
        /// the way.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination, Material);
    }

    [DisplayFact]
    public void An_image_effect_draws_the_camera_picture_through_its_material()
    {
        using var scene = new RaylibScene(120, 80, "Vorsk effects");
        var camera = RaylibScene.AddCamera(new Color(1, 0, 0));
        // The right half of the window: x from 60 to 119 of 120 pixels.
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
        const string fragment = """
            #version 330
            in vec2 fragUv;
            uniform sampler2D _MainTex;
            out vec4 finalColor;
            void main() { finalColor = vec4(1.0 - texture(_MainTex, fragUv).rgb, 1.0); }
            """;
        // Declares _MainTex as a texture property, the name under which the fragment shader
        // samples the camera's picture.
        var shader = new Shader("Test/Invert", Shader.Unlit.VertexSource, fragment, [new ShaderProperty("_MainTex", ShaderPropertyType.Texture)]);
        camera.SceneObject.AddComponent<Invert>().Material = new Material(shader);

        var shot = scene.Shoot();
        // The camera covers the right half; the effect turns its red into cyan there and leaves the left half alone.
        Assert.True(Close(new Color32(0, 255, 255), Pixel(shot, 90, 40)), $"right {Pixel(shot, 90, 40)}");
        // Requires only that the left half is not cyan; what colour it has is left open.
        Assert.False(Close(new Color32(0, 255, 255), Pixel(shot, 20, 40)), $"left {Pixel(shot, 20, 40)}");
    }

    /// <summary>A cube flattened into a square facing the camera (which looks along +Z).</summary>
    static MeshRenderer Quad(Vector3 position, Material material)
    {
        var obj = new SceneObject("Quad");
        obj.Transform.Position = position;
        // Tests that need another size replace this whole scale afterwards, so they give a thin z
        // again or use 1.
        obj.Transform.LocalScale = new Vector3(1, 1, 0.01f);
        obj.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cube(1);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
