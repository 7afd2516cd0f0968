/*
 * Gives the values of LightmapSettings.Mode, which starts as and resets to NonDirectional.
 */
namespace Vorsk.Engine.Rendering;

public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}
