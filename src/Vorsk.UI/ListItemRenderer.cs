namespace Vorsk.UI;

/// <summary>Fills list item <paramref name="item"/> for item index <paramref name="index"/>.</summary>
public delegate void ListItemRenderer(int index, GObject item);
