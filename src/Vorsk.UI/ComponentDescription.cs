using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>An authored component: its size, touch and clip settings, and its children in drawing order.</summary>
public sealed class ComponentDescription
{
    public string Name { get; init; } = string.Empty;
    public float Width { get; init; }
    public float Height { get; init; }
    public bool Opaque { get; init; } = true;
    public OverflowType Overflow { get; init; }
    public Rect? HitArea { get; init; }
    public IReadOnlyList<ComponentChild> Children { get; init; } = [];
    public IReadOnlyList<ControllerDescription> Controllers { get; init; } = [];
    /// <summary>The widget the component is ("button", "label", "slider", "progressbar"), or null for a plain component.</summary>
    public string? Extension { get; init; }
    /// <summary>The widget properties every instance starts with, or null.</summary>
    public WidgetDescription? Widget { get; init; }
    public IReadOnlyList<TransitionDescription> Transitions { get; init; } = [];
    public ScrollDescription? Scroll { get; init; }
    public ComboBoxDescription? ComboBox { get; init; }
}
