using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets;

/// <summary>An asynchronous load of a built-in resource; done on the main thread.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(string path) => Path = path;

    /// <summary>The resource path that was asked for.</summary>
    public string Path { get; }

    /// <summary>The loaded object, or null when there is no such resource or it could not be decoded.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>True when the request finished and the asset loaded.</summary>
    public bool IsSuccess => Asset is not null;

    internal void Finish(EngineObject? asset)
    {
        Asset = asset;
        Complete();
    }
}
