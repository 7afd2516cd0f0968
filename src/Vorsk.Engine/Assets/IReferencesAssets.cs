using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets;

/// <summary>An asset that refers to other assets (a material to its textures and shader); keeps them referenced.</summary>
public interface IReferencesAssets
{
    void CollectAssetReferences(ICollection<EngineObject> references);
}
