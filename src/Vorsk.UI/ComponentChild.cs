/*
 * Holds the authored state of one child as plain data: each property can be set only while the
 * object is being initialised, no value is checked here, and whatever is not given keeps the
 * default declared beside it.
 */
using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>One child of an authored component: its kind, name, rectangle, source item and the properties of its kind.</summary>
public sealed class ComponentChild
{
    /// <summary>"image", "graph", "text", "richtext", "inputtext", "loader", "movieclip" or "component".</summary>
    public string Kind { get; init; } = string.Empty;

    /// <summary>
    /// A sibling's relation points at this child by name through ChildRelation.Target, where an
    /// empty target means the parent, so an unnamed child cannot be a sibling's target.
    /// </summary>
    public string Name { get; init; } = string.Empty;

    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }

    /// <summary>The package item drawn (image, movie clip) or instanced (component).</summary>
    public string? Source { get; init; }

    public bool Visible { get; init; } = true;
    public bool Touchable { get; init; } = true;
    public bool Grayed { get; init; }
    public bool Enabled { get; init; } = true;
    /// <summary>
    /// Starts at 1 because a float's own default of 0 would make a child that gives no alpha fully
    /// transparent; Scale starts at one for a like reason, as zero would collapse it.
    /// </summary>
    public float Alpha { get; init; } = 1f;
    public float Rotation { get; init; }
    public Vector2 Scale { get; init; } = Vector2.One;
    public Vector2 Pivot { get; init; }
    public int SortingOrder { get; init; }

    /// <summary>
    /// Null means not given, which stays distinct from an authored value equal to the type's
    /// default; FillOrigin has no such state, so an unset 0 and an authored 0 look alike.
    /// </summary>
    public Color? Color { get; init; }
    public FlipType? Flip { get; init; }
    public FillMethod? FillMethod { get; init; }
    public int FillOrigin { get; init; }
    public float FillAmount { get; init; } = 1f;

    public string? Text { get; init; }
    public string? Font { get; init; }
    public int FontSize { get; init; }
    public AlignType? Align { get; init; }
    public VertAlignType? VerticalAlign { get; init; }
    public AutoSizeType? AutoSize { get; init; }
    public bool SingleLine { get; init; }
    public float Stroke { get; init; }
    public Color? StrokeColor { get; init; }
    public Vector2? ShadowOffset { get; init; }
    /// <summary>
    /// The array is kept by reference, so its elements can still change after initialisation.
    /// </summary>
    public Color32[]? Gradient { get; init; }

    public int LineSize { get; init; }
    public Color? LineColor { get; init; }
    public Color? FillColor { get; init; }

    public string? Url { get; init; }
    public LoaderFillType? Fill { get; init; }

    public int Frame { get; init; }
    /// <summary>
    /// Three states: null when not given, otherwise an explicit true or false.
    /// </summary>
    public bool? Playing { get; init; }

    /// <summary>
    /// Empty rather than null by default, so a child without relations or gears can be enumerated
    /// without a null check.
    /// </summary>
    public IReadOnlyList<ChildRelation> Relations { get; init; } = [];
    public IReadOnlyList<GearDescription> Gears { get; init; } = [];

    /// <summary>Widget properties this instance changes, or null.</summary>
    public WidgetDescription? Widget { get; init; }
    public ListDescription? List { get; init; }
    public ComboBoxDescription? ComboBox { get; init; }
}
