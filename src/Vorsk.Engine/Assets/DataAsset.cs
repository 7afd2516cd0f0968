using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets;

/// <summary>
/// Base of descriptor assets: plain data of a registered type (<see cref="TypeRegistry.RegisterDataAsset{T}"/>),
/// stored as <c>{"type": "Name", "data": {...}}</c> in ".asset.json" files and bundles. The object's name is
/// its file name without extension.
/// </summary>
public abstract class DataAsset : EngineObject
{
    protected DataAsset() : base(string.Empty) { }
}
