namespace Vorsk.UI;

/// <summary>The item URL a list uses for item index <paramref name="index"/>; null for the list's default item.</summary>
public delegate string? ListItemProvider(int index);
