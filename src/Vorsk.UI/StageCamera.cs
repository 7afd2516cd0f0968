using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// The UI's camera object "Stage Camera": an orthographic camera on the "UI" layer that sees only that layer and
/// clears nothing, one screen pixel per unit, made (and kept across scene changes) when missing. Scene objects shown
/// in the UI are drawn by it; the toolkit's own display list is drawn by the stage after every camera.
/// </summary>
public static class StageCamera
{
    /// <summary>"Stage Camera".</summary>
    public const string Name = "Stage Camera";

    /// <summary>The layer the UI uses: the one named "UI", else 5.</summary>
    public static int UILayer
    {
        get
        {
            int layer = Layers.NameToLayer("UI");
            return layer >= 0 ? layer : 5;
        }
    }

    /// <summary>The stage camera once made.</summary>
    public static Camera? Main { get; private set; }

    /// <summary>Makes sure the stage camera exists; returns it.</summary>
    public static Camera CheckMainCamera()
    {
        if (Main is { IsAlive: true } camera && camera.SceneObject.IsAlive) return camera;
        var existing = SceneObject.Find(Name);
        if (existing?.GetComponent<Camera>() is { } found) return Main = found;
        var obj = existing ?? new SceneObject(Name);
        obj.Layer = UILayer;
        obj.MarkPersistent();
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = Screen.Height / 2f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100f;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = 1 << UILayer;
        cam.Depth = 1;
        obj.Transform.Position = new System.Numerics.Vector3(Screen.Width / 2f, -Screen.Height / 2f, -30f);
        return Main = cam;
    }
}
