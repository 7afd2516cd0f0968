namespace Vorsk.UI;

/// <summary>What the title of a progress bar or slider shows.</summary>
public enum ProgressTitleType
{
    /// <summary>The percentage, "42%".</summary>
    Percent,
    /// <summary>Value and maximum, "42/100".</summary>
    ValueAndMax,
    /// <summary>The value, "42".</summary>
    Value,
    /// <summary>The maximum, "100".</summary>
    Max,
}
