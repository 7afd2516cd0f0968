using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// The widget properties of an authored component (what every instance starts with) or of one child instance (what
/// that instance changes). Null means "not given": an instance keeps the component's value, a component the default.
/// </summary>
public sealed class WidgetDescription
{
    /// <summary>Button mode.</summary>
    public ButtonMode? Mode { get; init; }
    /// <summary>Title of a button or label.</summary>
    public string? Title { get; init; }
    /// <summary>Title of a selected button.</summary>
    public string? SelectedTitle { get; init; }
    /// <summary>Icon URL of a button or label.</summary>
    public string? Icon { get; init; }
    /// <summary>Icon URL of a selected button.</summary>
    public string? SelectedIcon { get; init; }
    /// <summary>Colour of the title text.</summary>
    public Color? TitleColor { get; init; }
    /// <summary>Font size of the title text.</summary>
    public int? TitleFontSize { get; init; }
    /// <summary>A check or radio button starts selected.</summary>
    public bool? Selected { get; init; }
    /// <summary>Click sound: a sound item of the package or an item URL; empty for none.</summary>
    public string? Sound { get; init; }
    /// <summary>Volume scale of the click sound, 0..1.</summary>
    public float? SoundVolumeScale { get; init; }
    /// <summary>How a button without state pages shows a press: "dark" or "scale"; empty for none.</summary>
    public string? DownEffect { get; init; }
    /// <summary>Strength of the down effect.</summary>
    public float? DownEffectValue { get; init; }
    /// <summary>The parent's controller a radio or check button selects a page of.</summary>
    public string? Controller { get; init; }
    /// <summary>The page (name, or index as text) of that controller this button stands for.</summary>
    public string? Page { get; init; }
    /// <summary>Value of a slider or progress bar.</summary>
    public double? Value { get; init; }
    /// <summary>Maximum of a slider or progress bar.</summary>
    public double? Max { get; init; }
    /// <summary>What the title of a slider or progress bar shows.</summary>
    public ProgressTitleType? TitleType { get; init; }
    /// <summary>The bar grows from the right (or the bottom).</summary>
    public bool? Reverse { get; init; }
    /// <summary>A slider only takes whole numbers.</summary>
    public bool? WholeNumbers { get; init; }
    /// <summary>A press on a slider's bar moves the value there.</summary>
    public bool? ChangeOnClick { get; init; }
    /// <summary>Text shown by an empty text input.</summary>
    public string? Prompt { get; init; }
    /// <summary>A text input shows stars instead of its text.</summary>
    public bool? Password { get; init; }
    /// <summary>Most characters a text input takes; 0 for no limit.</summary>
    public int? MaxLength { get; init; }
}
