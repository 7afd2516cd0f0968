using Vorsk.Engine.Assets;

namespace VorskClient;

/// <summary>A material descriptor asset: the materials scripts may add by name, and shader exchanges.</summary>
public sealed class MaterialDesc : DataAsset
{
    public List<MaterialItem?> mMaterialList = new();
    public List<ShaderExchangeItem?>? mShaderExchangeList = new();
}
