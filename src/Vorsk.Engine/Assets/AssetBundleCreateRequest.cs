using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets;

/// <summary>The opening of a bundle file; done on the main thread with the bundle, or without one on failure.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? AssetBundle { get; private set; }

    public bool IsSuccess => AssetBundle is not null;

    internal void Finish(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Complete();
    }
}
