using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A drop-down choice: a title showing the selected item's text and, on a click, a pop-up list of the items on
/// <see cref="GRoot"/> (<see cref="GRoot.ShowPopup"/>) under the box, at most <see cref="VisibleItemCount"/> rows
/// high (it scrolls beyond). Choosing a row selects it, closes the list and raises "onChanged"; a touch outside closes
/// it unchanged. The drop-down is the component at <see cref="DropdownUrl"/> (its child "list" is the list) or, without
/// one, a plain dark list made in code. A "button" controller on the box shows "down" while the list is open.
/// </summary>
public class GComboBox : GComponent
{
    const float DefaultRowHeight = 32f;

    readonly EventCallback0 _clicked, _popupClosed;
    readonly EventCallback1 _itemClicked;
    readonly ListItemRenderer _render;
    GObject? _titleObject;
    GComponent? _dropdown;
    GList? _list;
    string[] _items = [], _values = [];
    int _selectedIndex = -1, _visibleItemCount = 10;
    string _text = string.Empty;

    /// <summary>An empty combo box.</summary>
    public GComboBox()
    {
        _clicked = Toggle;
        _popupClosed = PopupClosed;
        _itemClicked = ItemClicked;
        _render = RenderRow;
        OnClick.Add(_clicked);
    }

    /// <summary>The selected item's value changed by a choice in the drop-down (not by code).</summary>
    public EventListener OnChanged => GetListener("onChanged");

    /// <summary>The text the box shows.</summary>
    public override string? Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            if (_titleObject is not null) _titleObject.Text = _text;
        }
    }

    /// <summary>The item texts. The selection stays when it is still an item (else the last item), and the text follows it.</summary>
    public string[] Items
    {
        get => _items;
        set
        {
            _items = value is null ? [] : (string[])value.Clone();
            if (_selectedIndex >= _items.Length) _selectedIndex = _items.Length - 1;
            if (_selectedIndex >= 0) Text = _items[_selectedIndex];
            if (_list is not null && IsDropdownShown) FillList();
        }
    }

    /// <summary>A value per item (for example a key), in the items' order.</summary>
    public string[] Values
    {
        get => _values;
        set => _values = value is null ? [] : (string[])value.Clone();
    }

    /// <summary>The selected item's value, or null. Setting it selects the item with that value.</summary>
    public string? Value
    {
        get => (uint)_selectedIndex < (uint)_values.Length ? _values[_selectedIndex] : null;
        set => SelectedIndex = value is null ? -1 : Array.IndexOf(_values, value);
    }

    /// <summary>Rows the drop-down shows before it scrolls (at least 1).</summary>
    public int VisibleItemCount
    {
        get => _visibleItemCount;
        set => _visibleItemCount = Math.Max(1, value);
    }

    /// <summary>The selected item, -1 for none. Setting it (no event) shows the item's text.</summary>
    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value < -1 || value >= _items.Length) return;
            _selectedIndex = value;
            Text = value >= 0 ? _items[value] : string.Empty;
            if (_list is not null) _list.SelectedIndex = value;
        }
    }

    /// <summary>URL of the drop-down component (with a child list named "list"); null for the built-in one.</summary>
    public string? DropdownUrl { get; set; }

    /// <summary>The drop-down, made on first use.</summary>
    public GComponent Dropdown
    {
        get
        {
            if (_dropdown is null) BuildDropdown();
            return _dropdown!;
        }
    }

    /// <summary>The drop-down's list, made on first use.</summary>
    public GList List
    {
        get
        {
            if (_dropdown is null) BuildDropdown();
            return _list!;
        }
    }

    /// <summary>True while the drop-down is open.</summary>
    public bool IsDropdownShown => _dropdown is not null && GRoot.Instance?.IsPopupShown(_dropdown) == true;

    /// <summary>Opens the drop-down under the box (nothing without items or a root).</summary>
    public void ShowDropdown()
    {
        if (GRoot.Instance is not { } root || _items.Length == 0) return;
        var dropdown = Dropdown;
        FillList();
        root.ShowPopup(dropdown, this);
        SetButtonPage("down");
    }

    /// <summary>Closes the drop-down.</summary>
    public void HideDropdown()
    {
        if (_dropdown is not null) GRoot.Instance?.HidePopup(_dropdown);
    }

    void Toggle()
    {
        if (IsDropdownShown) HideDropdown();
        else ShowDropdown();
    }

    void FillList()
    {
        var list = _list!;
        list.NumItems = _items.Length;
        list.EnsureBoundsCorrect();
        list.SelectedIndex = _selectedIndex;
        float row = list.NumChildren > 0 ? list.GetChildAt(0)!.Height : DefaultRowHeight;
        int rows = Math.Min(_visibleItemCount, _items.Length);
        float listHeight = rows * row + Math.Max(0, rows - 1) * list.LineGap;
        var dropdown = _dropdown!;
        // The drop-down keeps its margins around the list; the list takes the box's width.
        float marginX = dropdown.Width - list.Width, marginY = dropdown.Height - list.Height;
        if (list.Parent != dropdown || marginX < 0 || marginY < 0) marginX = marginY = 0;
        list.SetSize(Width - marginX, listHeight);
        dropdown.SetSize(Width, listHeight + marginY);
        if (list.ScrollPane is { } pane && _selectedIndex >= 0) list.ScrollToView(_selectedIndex);
        else list.ScrollPane?.ScrollTop();
    }

    void BuildDropdown()
    {
        if (DropdownUrl is { } url && UIPackage.CreateObjectFromURL(url) is GComponent made && made.GetChild("list") is GList madeList)
        {
            _dropdown = made;
            _list = madeList;
        }
        else
        {
            var dropdown = new GComponent { Name = "dropdown", Opaque = true };
            dropdown.SetSize(Width, DefaultRowHeight + 2);
            // The frame follows the drop-down's size; it is sized first, so the relation keeps them equal.
            var bg = new GGraph { Name = "bg" };
            bg.DrawRect(dropdown.Width, dropdown.Height, 1, new Color(0.55f, 0.55f, 0.6f), new Color(0.12f, 0.12f, 0.14f));
            bg.AddRelation(dropdown, RelationType.Size);
            dropdown.AddChild(bg);
            var list = new GList { Name = "list", ItemCreator = MakeRow };
            list.SetXY(1, 1);
            list.SetSize(Width - 2, DefaultRowHeight);
            list.SetupScroll(ScrollType.Vertical);
            dropdown.AddChild(list);
            _dropdown = dropdown;
            _list = list;
        }
        _list.SelectionMode = ListSelectionMode.Single;
        _list.ScrollItemToViewOnClick = false;
        _list.ItemRenderer = _render;
        _list.OnClickItem.Add(_itemClicked);
        _dropdown.GetListener("onPopupClosed").Add(_popupClosed);
    }

    GObject MakeRow()
    {
        var row = new GComponent { Name = "row", Opaque = true };
        row.SetSize(Width - 2, DefaultRowHeight);
        var bg = new GGraph { Name = "bg" };
        bg.DrawRect(row.Width, DefaultRowHeight, 0, default, new Color(0, 0, 0, 0));
        bg.AddRelation(row, RelationType.Size);
        row.AddChild(bg);
        var title = new GTextField { Name = "title", AutoSize = AutoSizeType.None, VerticalAlign = VertAlignType.Middle, FontSize = 18, Color = new Color(0.92f, 0.92f, 0.92f) };
        title.SetXY(8, 0);
        title.SetSize(row.Width - 16, DefaultRowHeight);
        row.AddChild(title);
        var button = new Controller("button", "up", "down");
        row.AddController(button);
        bg.AddGear(GearKind.Color, button).SetValue(1, new GearValue(new Vector4(0.2f, 0.45f, 0.85f, 1f)));
        return row;
    }

    void RenderRow(int index, GObject row)
    {
        string text = (uint)index < (uint)_items.Length ? _items[index] : string.Empty;
        if (row is GComponent com && com.GetChild("title") is { } title) title.Text = text;
        else row.Text = text;
    }

    void ItemClicked(EventContext context)
    {
        int index = _list!.SelectedIndex;
        HideDropdown();
        if (index < 0) return;
        bool changed = index != _selectedIndex;
        SelectedIndex = index;
        if (changed) DispatchEvent("onChanged");
    }

    void PopupClosed() => SetButtonPage("up");

    void SetButtonPage(string page)
    {
        if (GetController("button") is { } button && button.HasPage(page)) button.SelectedPage = page;
    }

    protected override void ConstructExtension(ComponentDescription description)
    {
        _titleObject = GetChild("title");
        if (_titleObject?.Text is { } t) _text = t;
        if (description.ComboBox is { } c) Apply(c, UIPackage.SetupOwner ?? PackageItem?.Owner);
        if (description.Widget?.Title is { } title) Text = title;
    }

    internal override void Setup(ComponentChild child)
    {
        if (child.ComboBox is { } c) Apply(c, UIPackage.SetupOwner);
        if (child.Widget?.Title is { } title) Text = title;
    }

    void Apply(ComboBoxDescription c, UIPackage? owner)
    {
        if (c.Values is { } values) Values = [.. values];
        if (c.Items is { } items) Items = [.. items];
        if (c.VisibleItemCount is { } n) VisibleItemCount = n;
        if (c.Dropdown is { } d)
            DropdownUrl = d.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal) ? d : owner?.GetItem(d)?.Url ?? d;
        if (c.SelectedIndex is { } s) SelectedIndex = s;
    }

    /// <summary>Closes and disposes the drop-down, then the box.</summary>
    public override void Dispose()
    {
        if (IsDisposed) return;
        HideDropdown();
        _dropdown?.Dispose();
        base.Dispose();
    }
}
