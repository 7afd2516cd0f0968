using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets;

/// <summary>A load of one or all assets of a bundle; done on the main thread.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    /// <summary>The loaded object (the first one for a load of all assets), or null.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>Every object loaded; empty on failure.</summary>
    public EngineObject[] AllAssets { get; private set; } = Array.Empty<EngineObject>();

    /// <summary>True when the request finished and the asset loaded.</summary>
    public bool IsSuccess => Asset is not null;

    internal void ReportProgress(float progress) => Progress = progress;

    internal void Finish(EngineObject? asset, EngineObject[] all)
    {
        Asset = asset;
        AllAssets = all;
        Complete();
    }
}
