namespace Vorsk.Engine.Rendering;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Depth, and colour to the skybox (<see cref="RenderSettings.Skybox"/>, drawn behind everything; the background colour when there is none).</summary>
    Skybox = 1,
    /// <summary>Colour to <see cref="Camera.BackgroundColor"/> and depth.</summary>
    SolidColor = 2,
    /// <summary>Depth only: draws over what earlier cameras drew.</summary>
    Depth = 3,
    /// <summary>Nothing.</summary>
    Nothing = 4,
}
