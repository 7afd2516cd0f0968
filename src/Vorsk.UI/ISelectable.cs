namespace Vorsk.UI;

/// <summary>An object with a selected state of its own (a check button, a list item); lists set it as their selection changes.</summary>
public interface ISelectable
{
    /// <summary>Whether the object shows as selected.</summary>
    bool Selected { get; set; }
}
