namespace Vorsk.UI;

/// <summary>An authored transition: its name, whether it plays when the component comes onto the stage (and how many times), and its items.</summary>
public sealed class TransitionDescription
{
    public string Name { get; init; } = string.Empty;
    public bool AutoPlay { get; init; }
    public int AutoPlayTimes { get; init; } = 1;
    public IReadOnlyList<TransitionItem> Items { get; init; } = [];
}
