namespace Vorsk.Engine.Rendering;

/// <summary>Scene-wide lighting and fog, read by the pipeline before each camera renders.</summary>
public static class RenderSettings
{
    /// <summary>Colour of the ambient light.</summary>
    public static Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.26f, 1f);

    /// <summary>Multiplier of the ambient light.</summary>
    public static float AmbientIntensity { get; set; } = 1f;

    /// <summary>Whether fog is drawn.</summary>
    public static bool Fog { get; set; }

    /// <summary>Colour of the fog.</summary>
    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Linear, exponential or exponential squared fog.</summary>
    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    /// <summary>Density of exponential fog.</summary>
    public static float FogDensity { get; set; } = 0.01f;

    /// <summary>Distance where linear fog begins.</summary>
    public static float FogStartDistance { get; set; }

    /// <summary>Distance where linear fog is complete.</summary>
    public static float FogEndDistance { get; set; } = 300f;

    /// <summary>
    /// Drawn behind everything by cameras that clear with <see cref="CameraClearFlags.Skybox"/> (normally a
    /// "Vorsk/Skybox/6 Sided" material); they clear to its "_Tint" (or "_Color") first.
    /// </summary>
    public static Material? Skybox { get; set; }

    /// <summary>The main directional light; when null the brightest enabled directional light is used.</summary>
    public static Light? Sun { get; set; }

    /// <summary>Goes back to the default lighting and fog.</summary>
    public static void Reset()
    {
        AmbientLight = new Color(0.21f, 0.23f, 0.26f, 1f);
        AmbientIntensity = 1f;
        Fog = false;
        FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogMode = FogMode.ExponentialSquared;
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        Skybox = null;
        Sun = null;
    }
}
