namespace Vorsk.Tools.Build;

/// <summary>
/// The optional "resourceArchive" of the manifest: one ZIP of bundle files the client can download once and
/// unpack instead of downloading each bundle. Null <see cref="Bundles"/> means every bundle.
/// </summary>
public sealed record ResourceArchiveManifest(string Name, IReadOnlyList<string>? Bundles, int Priority);
