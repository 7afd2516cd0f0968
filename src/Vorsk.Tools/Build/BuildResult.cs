namespace Vorsk.Tools.Build;

/// <summary>What a build produced. Paths are relative to the output folder, with "/" between parts.</summary>
public sealed record BuildResult(
    IReadOnlyList<BuiltFile> Bundles,
    BuiltFile? ResourceArchive,
    IReadOnlyList<string> Written,
    IReadOnlyList<string> Unchanged,
    IReadOnlyList<string> Removed,
    IReadOnlyList<string> Warnings);
