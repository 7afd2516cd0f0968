namespace Vorsk.Engine;

public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}
