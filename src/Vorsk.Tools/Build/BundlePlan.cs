using Vorsk.Engine.Assets.Building;

namespace Vorsk.Tools.Build;

/// <summary>One bundle as the build will write it: its sources (sorted by name in bundle) and settings.</summary>
public sealed record BundlePlan(
    string Name,
    IReadOnlyList<string> Folders,
    IReadOnlyList<BundleSource> Sources,
    int PrefixBytes,
    int Priority,
    IReadOnlyList<string> Dependencies,
    BundleCompression Compression,
    bool RawTextures);
