namespace VorskClient;

/// <summary>What an <see cref="AssetRequest"/> asks for. The values are part of the script API.</summary>
public enum AssetRequestType
{
    LoadOne = 0,
    LoadAll = 1,
    LoadScene = 2,
    LoadBundle = 3,
    UnloadScene = 4,
    Download = 5,
}
