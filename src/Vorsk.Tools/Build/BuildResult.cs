using Vorsk.Tools.Content;

namespace Vorsk.Tools.Build;

/// <summary>What a build produced. Paths are relative to the output folder, with "/" between parts.</summary>
public sealed record BuildResult(
    IReadOnlyList<BuiltFile> Bundles,
    BuiltFile? ResourceArchive,
    IReadOnlyList<string> Written,
    IReadOnlyList<string> Unchanged,
    IReadOnlyList<string> Removed,
    IReadOnlyList<string> Warnings)
{
    /// <summary>What the content step generated and skipped before the bundles were built.</summary>
    public ContentResult Content { get; init; } = ContentResult.None;
}
