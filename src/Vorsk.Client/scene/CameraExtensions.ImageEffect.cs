using Vorsk.Engine.Rendering;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>Camera functions for scripts; this part holds the full-screen effects and the depth texture switch.</summary>
[LuaBind(BindList.Custom)]
public static partial class CameraExtensions
{
    /// <summary>Adds the image effect when missing, enables it, sets down-sampling, material, pass count and snap mode (non-zero: on), and resets it.</summary>
    public static void StartImageEffect(this Camera camera, string materialName, int downSample, int renderNum, int snapMode)
    {
        if (camera is null) return;
        var effect = camera.SceneObject.GetComponent<ImageEffect>() ?? camera.SceneObject.AddComponent<ImageEffect>();
        effect.Enabled = true;
        effect.SetDownSample(downSample);
        effect.SetMaterial(materialName);
        effect.SetRenderCount(renderNum);
        effect.SetSnapMode(snapMode != 0);
        effect.Reset();
    }

    /// <summary>Disables the camera's image effect, if it has one.</summary>
    public static void StopImageEffect(this Camera camera)
    {
        if (camera?.SceneObject.GetComponent<ImageEffect>() is { } effect) effect.Enabled = false;
    }

    /// <summary>Adds the wave effect when missing, enables it, sets its material when given, and resets it.</summary>
    public static void StartWaveEffect(this Camera camera, string? materialName = null)
    {
        if (camera is null) return;
        var effect = camera.SceneObject.GetComponent<ImageWaveEffect>() ?? camera.SceneObject.AddComponent<ImageWaveEffect>();
        effect.Enabled = true;
        if (materialName is not null) effect.SetMaterial(materialName);
        effect.Reset();
    }

    /// <summary>Disables the camera's wave effect, if it has one.</summary>
    public static void StopWaveEffect(this Camera camera)
    {
        if (camera?.SceneObject.GetComponent<ImageWaveEffect>() is { } effect) effect.Enabled = false;
    }

    /// <summary>The camera renders a depth texture ("_CameraDepthTexture") when true, none when false.</summary>
    public static void EnableDepthTexMode(this Camera camera, bool enable)
    {
        if (camera is null) return;
        camera.DepthTextureMode = enable ? DepthTextureMode.Depth : DepthTextureMode.None;
    }
}
