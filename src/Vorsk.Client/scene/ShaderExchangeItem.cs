namespace VorskClient;

/// <summary>A shader to swap for another one kept in a shader descriptor asset.</summary>
public sealed class ShaderExchangeItem
{
    public string srcShaderName = string.Empty;
    public string dstBundleName = string.Empty;
    public string dstAssetName = string.Empty;
    public string dstShaderName = string.Empty;
}
