/*
 * Builds a small demonstration scene entirely in code, with a directional and a point light, three
 * coloured solids, two cameras and a text object. FirstScene.Build runs it after creating the app
 * root, unless told to leave the test scene out. Solid and Checker supply the meshes' objects and
 * the floor pattern, while Spinner and TestSceneHud are attached as components to do their work
 * once the scene runs.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Player;

/// <summary>
/// A scene that exercises the renderer: a lit cube turning above a plane, a second camera that films the cube into a
/// render texture shown in the top-right corner, and a line of text with the frame rate.
/// </summary>
public static class EngineTestScene
{
    public const int CornerSize = 180;

    public static void Build()
    {
        RenderSettings.AmbientLight = new Color(0.25f, 0.27f, 0.32f);

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Color = new Color(1f, 0.96f, 0.88f);
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        var plane = Solid("Plane", MeshBuilder.Plane(10f, 10f, 4), new Color(0.45f, 0.5f, 0.45f));
        plane.Transform.Position = Vector3.Zero;
        // The null-forgiving marks hold because Solid adds both the renderer and its material.
        // Solid creates a new material per call, so the texture set here shows on the plane alone.
        var floor = plane.GetComponent<MeshRenderer>()!.SharedMaterial!;
        floor.MainTexture = Checker();
        // The texture is two squares wide, so five repeats give ten squares along a side if the
        // plane's coordinates run from 0 to 1. This relies on the Repeat wrap mode set in Checker.
        floor.MainTextureScale = new Vector2(5f, 5f);

        var cube = Solid("Cube", MeshBuilder.Cube(1.4f), new Color(0.95f, 0.45f, 0.15f));
        cube.Transform.Position = new Vector3(0f, 1.2f, 0f);
        cube.AddComponent<Spinner>();

        var ball = Solid("Ball", MeshBuilder.Sphere(0.5f), new Color(0.3f, 0.55f, 0.95f));
        ball.Transform.Position = new Vector3(-2.2f, 0.5f, 1.5f);

        var lamp = new SceneObject("Lamp");
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Type = LightType.Point;
        lampLight.Color = new Color(0.4f, 0.8f, 1f);
        lampLight.Intensity = 1.5f;
        lampLight.Range = 4f;
        lamp.Transform.Position = new Vector3(2.5f, 1.2f, -1f);

        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var mainCamera = main.AddComponent<Camera>();
        mainCamera.ClearFlags = CameraClearFlags.SolidColor;
        mainCamera.BackgroundColor = new Color(0.12f, 0.16f, 0.24f);
        mainCamera.FieldOfView = 60f;
        main.Transform.Position = new Vector3(0f, 5f, -9f);
        main.Transform.LookAt(new Vector3(0f, 0.8f, 0f));

        var corner = new SceneObject("Corner Camera");
        var cornerCamera = corner.AddComponent<Camera>();
        cornerCamera.ClearFlags = CameraClearFlags.SolidColor;
        cornerCamera.BackgroundColor = new Color(0.35f, 0.1f, 0.2f);
        cornerCamera.Depth = -1;
        // As the camera's target, this texture receives its picture in place of the window. The
        // hud is handed the camera below, so it can reach the texture through it.
        cornerCamera.TargetTexture = new RenderTexture(CornerSize, CornerSize, 24) { Name = "Corner View" };
        corner.Transform.Position = new Vector3(3.5f, 3.5f, 3.5f);
        corner.Transform.LookAt(new Vector3(0f, 1f, 0f));

        var hud = new SceneObject("Hud");
        hud.AddComponent<TestSceneHud>().CornerCamera = cornerCamera;
    }

    /// <summary>Two-tone squares: shows texture coordinates, repeat wrapping and filtering at a glance.</summary>
    static Texture2D Checker()
    {
        var texture = new Texture2D(64, 64) { Name = "Checker", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Repeat };
        var light = new Color32(255, 255, 255, 255);
        var dark = new Color32(170, 180, 170, 255);
        var pixels = new Color32[64 * 64];
        // Integer division splits each axis into halves 0 and 1, and an even sum is light: (10,
        // 10) gives 0, light; (40, 10) gives 1, dark; (40, 40) gives 2, light.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                pixels[y * 64 + x] = ((x / 32) + (y / 32)) % 2 == 0 ? light : dark;
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Leaves the transform untouched, so callers place the object themselves.
    /// </summary>
    static SceneObject Solid(string name, Mesh mesh, Color colour)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Name = name, Color = colour };
        return obj;
    }
}
