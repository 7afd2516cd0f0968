using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets;

/// <summary>The opening of a bundle file; done on the main thread with the bundle, or without one on failure.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    /// <summary>The opened bundle once the request is done; nil when opening failed.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>True when the request finished and the bundle opened.</summary>
    public bool IsSuccess => AssetBundle is not null;

    internal void Finish(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Complete();
    }
}
