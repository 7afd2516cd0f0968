namespace Vorsk.UI;

/// <summary>Where a panel is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over the scene, under the stage's root.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>In the scene at the panel's scene object, seen through its render camera.</summary>
    WorldSpace = 1,
}
