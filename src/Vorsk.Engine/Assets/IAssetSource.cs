using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets;

/// <summary>A place assets are decoded from (a bundle, the resources folder); resolves references between them.</summary>
internal interface IAssetSource
{
    string Description { get; }

    EngineObject? LoadReferenced(string name, Type type, AssetDecodeContext from);
}
