namespace Vorsk.Tools.Content;

/// <summary>What one run of the content step did: the outputs it generated and those it found up to date ("/" paths relative to the game folder).</summary>
public sealed record ContentResult(IReadOnlyList<string> Generated, IReadOnlyList<string> Skipped)
{
    public static ContentResult None { get; } = new([], []);
}
