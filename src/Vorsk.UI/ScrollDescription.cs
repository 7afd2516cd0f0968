using System.Numerics;

namespace Vorsk.UI;

/// <summary>An authored scroll pane: direction, scroll bars (and where the horizontal one sits), page mode, bounce and inertia.</summary>
public sealed class ScrollDescription
{
    public ScrollType Type { get; init; } = ScrollType.Vertical;
    public bool ScrollBars { get; init; } = true;
    public bool HorizontalBarTop { get; init; }
    public float HorizontalBarOffset { get; init; }
    public bool PageMode { get; init; }
    public Vector2? PageSize { get; init; }
    public bool Bounce { get; init; } = true;
    public bool Inertia { get; init; } = true;
    public bool TouchEffect { get; init; } = true;
}
