using Vorsk.Engine.Assets.Building;

namespace Vorsk.Tools.Build;

/// <summary>
/// One "bundles" item of the manifest. Unset values fall back to the manifest's defaults; a bundle without
/// "folders" is made of the folder its name names without ".ab" (the folder raw mode reads it from).
/// </summary>
public sealed record BundleManifestEntry(
    string? Name,
    IReadOnlyList<string> Folders,
    int? PrefixBytes,
    int? Priority,
    IReadOnlyList<string> Dependencies,
    BundleCompression? Compression,
    bool? RawTextures);
