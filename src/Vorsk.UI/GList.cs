using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A component that lays out a row of items: a single column or row, flowing lines or columns, or pages. Items come
/// from <see cref="DefaultItem"/> (or, per index, from <see cref="ItemProvider"/>; or from <see cref="ItemCreator"/>
/// for items made in code) through the list's <see cref="Pool"/>, and <see cref="ItemRenderer"/> fills each one.
/// <para>A virtual list (<see cref="SetVirtual"/>) has <see cref="NumItems"/> items but makes objects only for those
/// in view plus one line either side, all of the default item's size; while it scrolls, objects that leave the view
/// are given the indices that come into it (an item of another kind goes back to the pool). Scrolling allocates nothing
/// once the pool has grown.</para>
/// <para>A click on an item selects it as <see cref="SelectionMode"/> says, moves <see cref="SelectionController"/> (a
/// controller of the parent) to its index, scrolls it into view when <see cref="ScrollItemToViewOnClick"/>, and raises
/// "onClickItem" with the item as data. Items show their selection through <see cref="ISelectable"/>, as check or radio
/// buttons (<see cref="GButton.Selected"/>), or else through a "button" controller of theirs (pages "down" and "up").</para>
/// </summary>
public class GList : GComponent
{
    struct ItemInfo
    {
        public GObject? Obj;
        public bool Selected;
    }

    readonly EventCallback1 _itemClicked;
    readonly EventCallback0 _controllerChanged;
    readonly TimerCallback _frame;
    readonly List<GObject> _free = new();
    readonly HashSet<GObject> _selectedObjs = new();
    ListLayoutType _layout;
    int _lineCount, _columnCount, _lineGap, _columnGap;
    string? _defaultItem;
    PackageItem? _defaultPackageItem;
    bool _virtual, _layoutDirty, _layingOut, _refreshing;
    ItemInfo[] _items = [];
    int _numItems, _first, _last, _lastSelected = -1;
    Vector2 _itemSize;
    Controller? _selectionController;
    bool _syncing;
    int _pages;
    ListItemProvider? _provider;
    string? _lastProvided;
    PackageItem? _lastProvidedItem;

    /// <summary>An empty list laid out in a single column.</summary>
    public GList()
    {
        _itemClicked = ItemClicked;
        _controllerChanged = ControllerChanged;
        _frame = _ => EnsureBoundsCorrect();
        // Items are placed once a frame while the list is on the stage (and whenever asked).
        OnAddedToStage.Add(() => Timers.Instance.AddUpdate(_frame));
        OnRemovedFromStage.Add(() => Timers.Instance.Remove(_frame));
    }

    /// <summary>Objects kept for reuse.</summary>
    public GObjectPool Pool { get; } = new();

    /// <summary>The URL of the item the list makes by default.</summary>
    public string? DefaultItem
    {
        get => _defaultItem;
        set
        {
            _defaultItem = value;
            _defaultPackageItem = UIPackage.GetItemByURL(value);
        }
    }

    /// <summary>Fills an item for its index, when the item is made or given a new index.</summary>
    public ListItemRenderer? ItemRenderer { get; set; }

    /// <summary>Picks the item URL per index (null: the default item).</summary>
    public ListItemProvider? ItemProvider
    {
        get => _provider;
        set
        {
            _provider = value;
            _lastProvided = null;
            _lastProvidedItem = null;
        }
    }

    /// <summary>Makes an item in code when the list has no item URL for it.</summary>
    public Func<GObject>? ItemCreator { get; set; }

    /// <summary>How items are placed.</summary>
    public ListLayoutType Layout
    {
        get => _layout;
        set
        {
            if (_layout == value) return;
            _layout = value;
            Relayout();
        }
    }

    /// <summary>Lines of a vertical flow or a page (0: as many as fit).</summary>
    public int LineCount
    {
        get => _lineCount;
        set
        {
            _lineCount = Math.Max(0, value);
            Relayout();
        }
    }

    /// <summary>Columns of a horizontal flow or a page (0: as many as fit).</summary>
    public int ColumnCount
    {
        get => _columnCount;
        set
        {
            _columnCount = Math.Max(0, value);
            Relayout();
        }
    }

    /// <summary>Pixels between lines.</summary>
    public int LineGap
    {
        get => _lineGap;
        set
        {
            _lineGap = value;
            Relayout();
        }
    }

    /// <summary>Pixels between columns.</summary>
    public int ColumnGap
    {
        get => _columnGap;
        set
        {
            _columnGap = value;
            Relayout();
        }
    }

    /// <summary>What a click does to the selection.</summary>
    public ListSelectionMode SelectionMode { get; set; } = ListSelectionMode.Single;

    /// <summary>A clicked item is scrolled into view.</summary>
    public bool ScrollItemToViewOnClick { get; set; } = true;

    /// <summary>A press that stops the moving list still clicks the item under it.</summary>
    public bool ForceClickedTouch { get; set; }

    /// <summary>An item was clicked (data: the item).</summary>
    public EventListener OnClickItem => GetListener("onClickItem");

    /// <summary>True once <see cref="SetVirtual"/> was called.</summary>
    public bool IsVirtual => _virtual;

    /// <summary>The size every item of a virtual list has.</summary>
    public Vector2 VirtualItemSize => _itemSize;

    /// <summary>
    /// A controller (of the parent) whose page follows the selected index, and whose page changes select that item.
    /// </summary>
    public Controller? SelectionController
    {
        get => _selectionController;
        set
        {
            if (_selectionController == value) return;
            _selectionController?.OnChanged.Remove(_controllerChanged);
            _selectionController = value;
            if (value is null) return;
            value.OnChanged.Add(_controllerChanged);
            if (value.SelectedIndex >= 0 && value.SelectedIndex < NumItems) SelectedIndex = value.SelectedIndex;
        }
    }

    /// <summary>
    /// Number of items. A list that is not virtual takes items from the pool or gives them back to reach it, then
    /// renders every item; a virtual list renders the items in view.
    /// </summary>
    public int NumItems
    {
        get => _virtual ? _numItems : NumChildren;
        set
        {
            value = Math.Max(0, value);
            if (_virtual)
            {
                if (value > _items.Length) Array.Resize(ref _items, Math.Max(value, _items.Length * 2));
                for (int i = value; i < _numItems; i++) _items[i].Selected = false;
                if (_lastSelected >= value) _lastSelected = -1;
                _numItems = value;
                RefreshVirtual(forceRender: true);
                return;
            }
            while (NumChildren > value) RemoveChildToPool(GetChildAt(NumChildren - 1)!);
            for (int i = NumChildren; i < value; i++)
                if (AddItemFromPool(ProvidedItem(i)) is null)
                {
                    Log.Warning($"GList: '{Name}' has no item to make for index {i} (no default item).");
                    break;
                }
            if (ItemRenderer is { } render)
                for (int i = 0; i < NumChildren; i++) render(i, GetChildAt(i)!);
        }
    }

    /// <summary>Makes the list virtual (once): it needs a default item (or an item creator) whose size all items have; a list without a scroll pane gets one.</summary>
    public void SetVirtual()
    {
        if (_virtual) return;
        var sample = GetFromPool(null);
        if (sample is null)
        {
            Log.Warning($"GList: '{Name}' cannot be virtual without a default item.");
            return;
        }
        _itemSize = sample.Size;
        Pool.ReturnObject(sample);
        RemoveChildrenToPool();
        _selectedObjs.Clear();
        _virtual = true;
        if (ScrollPane is null)
            SetupScroll(_layout is ListLayoutType.SingleRow or ListLayoutType.FlowVertical or ListLayoutType.Pagination ? ScrollType.Horizontal : ScrollType.Vertical);
        if (_layout == ListLayoutType.Pagination) ScrollPane!.PageMode = true;
        _first = _last = 0;
        RefreshVirtual(forceRender: true);
    }

    /// <summary>Renders every item in view of a virtual list again (or every item of a plain list).</summary>
    public void RefreshVirtualList()
    {
        if (_virtual) RefreshVirtual(forceRender: true);
        else if (ItemRenderer is { } render)
            for (int i = 0; i < NumChildren; i++) render(i, GetChildAt(i)!);
    }

    /// <summary>An item from the pool (the default item for a null URL), not yet added; null when there is none to make.</summary>
    public GObject? GetFromPool(string? url)
    {
        var item = url is null ? _defaultPackageItem : UIPackage.GetItemByURL(url);
        return TakeFromPool(item);
    }

    GObject? TakeFromPool(PackageItem? item)
    {
        var obj = Pool.GetObject(item);
        if (obj is null && item is null && _defaultItem is null && ItemCreator is { } create) obj = create();
        if (obj is not null) obj.Visible = true;
        return obj;
    }

    /// <summary>Adds an item from the pool at the end (the default item for a null URL) and returns it, or null.</summary>
    public GObject? AddItemFromPool(string? url = null) => AddItemFromPool(url is null ? _defaultPackageItem : UIPackage.GetItemByURL(url));

    GObject? AddItemFromPool(PackageItem? item)
    {
        var obj = TakeFromPool(item);
        if (obj is not null) AddChild(obj);
        return obj;
    }

    /// <summary>Removes a child and keeps it in the pool.</summary>
    public void RemoveChildToPool(GObject child)
    {
        int i = GetChildIndex(child);
        if (i < 0) return;
        RemoveChildAt(i);
        Pool.ReturnObject(child);
    }

    /// <summary>Removes every child into the pool.</summary>
    public void RemoveChildrenToPool()
    {
        for (int i = NumChildren - 1; i >= 0; i--) RemoveChildToPool(GetChildAt(i)!);
        if (_virtual)
        {
            for (int i = 0; i < _numItems; i++) _items[i].Obj = null;
            _first = _last = 0;
        }
    }

    /// <summary>Adds a child; a click on it counts as a click on an item.</summary>
    public override GObject AddChildAt(GObject child, int index)
    {
        base.AddChildAt(child, index);
        child.OnClick.Add(_itemClicked);
        return child;
    }

    /// <summary>Removes a child (it is no longer an item nor selected).</summary>
    public override GObject RemoveChildAt(int index, bool dispose = false)
    {
        var child = GetChildAt(index)!;
        child.OnClick.Remove(_itemClicked);
        _selectedObjs.Remove(child);
        return base.RemoveChildAt(index, dispose);
    }

    /// <summary>The item index a child shows, or -1.</summary>
    public int ChildIndexToItemIndex(int childIndex)
    {
        if (!_virtual) return (uint)childIndex < (uint)NumChildren ? childIndex : -1;
        var child = GetChildAt(childIndex);
        if (child is null) return -1;
        for (int i = _first; i < _last; i++)
            if (_items[i].Obj == child) return i;
        return -1;
    }

    /// <summary>The child index of the object that shows an item, or -1 when none does.</summary>
    public int ItemIndexToChildIndex(int itemIndex) => ItemIndexToChild(itemIndex) is { } obj ? GetChildIndex(obj) : -1;

    /// <summary>The object that shows an item, or null when it is not made (a virtual list's item out of view).</summary>
    public GObject? ItemIndexToChild(int itemIndex)
    {
        if (!_virtual) return GetChildAt(itemIndex);
        return (uint)itemIndex < (uint)_numItems ? _items[itemIndex].Obj : null;
    }

    // ---- selection

    /// <summary>The first selected item index, or -1. Setting it selects only that item (-1 clears the selection).</summary>
    public int SelectedIndex
    {
        get
        {
            int n = NumItems;
            for (int i = 0; i < n; i++)
                if (IsSelected(i)) return i;
            return -1;
        }
        set
        {
            ClearSelection();
            if (value >= 0 && value < NumItems) SetSelected(value, true);
            SyncController(value);
        }
    }

    /// <summary>True when the item is selected.</summary>
    public bool IsSelected(int itemIndex)
    {
        if (_virtual) return (uint)itemIndex < (uint)_numItems && _items[itemIndex].Selected;
        return GetChildAt(itemIndex) is { } c && _selectedObjs.Contains(c);
    }

    /// <summary>The selected item indices in order, added to <paramref name="result"/> (a new list when null).</summary>
    public List<int> GetSelection(List<int>? result = null)
    {
        result ??= new List<int>();
        int n = NumItems;
        for (int i = 0; i < n; i++)
            if (IsSelected(i)) result.Add(i);
        return result;
    }

    /// <summary>Selects an item (only it, in single mode), scrolling it into view when asked.</summary>
    public void AddSelection(int itemIndex, bool scrollItToView = false)
    {
        if (SelectionMode == ListSelectionMode.None || itemIndex < 0 || itemIndex >= NumItems) return;
        if (SelectionMode == ListSelectionMode.Single) ClearSelection();
        SetSelected(itemIndex, true);
        _lastSelected = itemIndex;
        if (scrollItToView) ScrollToView(itemIndex);
        SyncController(itemIndex);
    }

    /// <summary>Unselects an item.</summary>
    public void RemoveSelection(int itemIndex)
    {
        if (itemIndex >= 0 && itemIndex < NumItems) SetSelected(itemIndex, false);
    }

    /// <summary>Unselects every item.</summary>
    public void ClearSelection()
    {
        int n = NumItems;
        for (int i = 0; i < n; i++)
            if (IsSelected(i)) SetSelected(i, false);
    }

    /// <summary>Selects every item (in the multiple modes).</summary>
    public void SelectAll()
    {
        if (SelectionMode is ListSelectionMode.Single or ListSelectionMode.None) return;
        int n = NumItems;
        for (int i = 0; i < n; i++) SetSelected(i, true);
    }

    void SetSelected(int itemIndex, bool selected)
    {
        if (_virtual) _items[itemIndex].Selected = selected;
        else if (GetChildAt(itemIndex) is { } c)
        {
            if (selected) _selectedObjs.Add(c);
            else _selectedObjs.Remove(c);
        }
        if (ItemIndexToChild(itemIndex) is { } obj) ShowSelected(obj, selected);
    }

    static void ShowSelected(GObject obj, bool selected)
    {
        if (obj is ISelectable s) s.Selected = selected;
        else if (obj is GButton b) b.Selected = selected;
        else if (obj is GComponent com && com.GetController("button") is { } button)
        {
            string page = selected ? "down" : "up";
            if (button.HasPage(page)) button.SelectedPage = page;
        }
    }

    void SyncController(int index)
    {
        if (_selectionController is null || _syncing) return;
        _syncing = true;
        try
        {
            if (index < _selectionController.PageCount) _selectionController.SelectedIndex = index;
        }
        finally { _syncing = false; }
    }

    void ControllerChanged()
    {
        if (_syncing || _selectionController is null) return;
        _syncing = true;
        try
        {
            ClearSelection();
            int index = _selectionController.SelectedIndex;
            if (index >= 0 && index < NumItems) SetSelected(index, true);
        }
        finally { _syncing = false; }
    }

    void ItemClicked(EventContext context)
    {
        if (context.Sender is not GObject item || item.Parent != this) return;
        int index = ChildIndexToItemIndex(GetChildIndex(item));
        if (index < 0) return;
        switch (SelectionMode)
        {
            case ListSelectionMode.Single:
                AddSelection(index);
                break;
            case ListSelectionMode.MultipleSingleClick:
                if (IsSelected(index)) RemoveSelection(index);
                else AddSelection(index);
                break;
            case ListSelectionMode.Multiple:
                if (context.InputEvent.Shift && _lastSelected >= 0)
                {
                    int from = Math.Min(_lastSelected, index), to = Math.Max(_lastSelected, index);
                    for (int i = from; i <= to; i++) SetSelected(i, true);
                    SyncController(index);
                }
                else if (context.InputEvent.Ctrl)
                {
                    if (IsSelected(index)) RemoveSelection(index);
                    else
                    {
                        SetSelected(index, true);
                        _lastSelected = index;
                        SyncController(index);
                    }
                }
                else
                {
                    ClearSelection();
                    AddSelection(index);
                }
                break;
        }
        if (ScrollItemToViewOnClick) ScrollToView(index, ani: true);
        DispatchEvent("onClickItem", item);
    }

    /// <summary>Scrolls the least needed to show an item (to its start with <paramref name="setFirst"/>).</summary>
    public void ScrollToView(int itemIndex, bool ani = false, bool setFirst = false)
    {
        if (ScrollPane is not { } pane || itemIndex < 0 || itemIndex >= NumItems) return;
        Rect rect;
        if (_virtual)
        {
            var p = VirtualPosition(itemIndex, Geometry());
            rect = new Rect(p.X, p.Y, _itemSize.X, _itemSize.Y);
        }
        else
        {
            EnsureBoundsCorrect();
            var c = GetChildAt(itemIndex)!;
            rect = new Rect(c.X, c.Y, c.Width, c.Height);
        }
        pane.ScrollToView(rect, ani, setFirst);
    }

    // ---- layout

    void Relayout()
    {
        if (_virtual) RefreshVirtual(forceRender: false, relayoutAll: true);
        else SetBoundsChangedFlag();
    }

    /// <summary>Items moved, changed size or came and went: they are placed again before the next use.</summary>
    public override void SetBoundsChangedFlag()
    {
        if (!_layingOut && !_virtual) _layoutDirty = true;
        base.SetBoundsChangedFlag();
    }

    /// <summary>Places the items now when something changed since the last layout (the list also does it once a frame).</summary>
    public void EnsureBoundsCorrect()
    {
        if (_virtual || !_layoutDirty || _layingOut) return;
        LayoutChildren();
    }

    /// <summary>The size the items take (a virtual list computes it from the item count).</summary>
    public override Vector2 MeasureContent()
    {
        if (_virtual) return VirtualContentSize(Geometry());
        EnsureBoundsCorrect();
        if (_layout == ListLayoutType.Pagination && NumChildren > 0) return new Vector2(_pages * ViewSize.X, ViewSize.Y);
        return base.MeasureContent();
    }

    Vector2 ViewSize => ScrollPane is { } pane ? new Vector2(pane.ViewWidth, pane.ViewHeight) : Size;

    void LayoutChildren()
    {
        _layingOut = true;
        _layoutDirty = false;
        try
        {
            var view = ViewSize;
            float x = 0, y = 0, lineSize = 0;
            int inLine = 0, lines = 0, page = 0;
            for (int i = 0; i < NumChildren; i++)
            {
                var c = GetChildAt(i)!;
                if (!c.Visible) continue;
                float w = c.Width * c.ScaleX, h = c.Height * c.ScaleY;
                switch (_layout)
                {
                    case ListLayoutType.SingleColumn:
                        c.SetXY(c.X, y);
                        y += h + _lineGap;
                        break;
                    case ListLayoutType.SingleRow:
                        c.SetXY(x, c.Y);
                        x += w + _columnGap;
                        break;
                    case ListLayoutType.FlowHorizontal:
                        if (inLine > 0 && (_columnCount > 0 ? inLine >= _columnCount : x + w > view.X))
                        {
                            x = 0;
                            y += lineSize + _lineGap;
                            lineSize = 0;
                            inLine = 0;
                        }
                        c.SetXY(x, y);
                        x += w + _columnGap;
                        lineSize = MathF.Max(lineSize, h);
                        inLine++;
                        break;
                    case ListLayoutType.FlowVertical:
                        if (inLine > 0 && (_lineCount > 0 ? inLine >= _lineCount : y + h > view.Y))
                        {
                            y = 0;
                            x += lineSize + _columnGap;
                            lineSize = 0;
                            inLine = 0;
                        }
                        c.SetXY(x, y);
                        y += h + _lineGap;
                        lineSize = MathF.Max(lineSize, w);
                        inLine++;
                        break;
                    case ListLayoutType.Pagination:
                        if (inLine > 0 && (_columnCount > 0 ? inLine >= _columnCount : x + w > view.X))
                        {
                            x = 0;
                            y += lineSize + _lineGap;
                            lineSize = 0;
                            inLine = 0;
                            lines++;
                        }
                        if (y > 0 && (_lineCount > 0 ? lines >= _lineCount : y + h > view.Y))
                        {
                            page++;
                            x = 0;
                            y = 0;
                            lines = 0;
                            lineSize = 0;
                        }
                        c.SetXY(page * view.X + x, y);
                        x += w + _columnGap;
                        lineSize = MathF.Max(lineSize, h);
                        inLine++;
                        break;
                }
            }
            _pages = page + 1;
        }
        finally { _layingOut = false; }
        base.SetBoundsChangedFlag();
    }

    readonly record struct Grid(int Columns, int Rows, float CellW, float CellH, Vector2 View);

    Grid Geometry()
    {
        var view = ViewSize;
        float cw = _itemSize.X + _columnGap, lh = _itemSize.Y + _lineGap;
        int fitColumns = cw > 0 ? Math.Max(1, (int)MathF.Floor((view.X + _columnGap) / cw)) : 1;
        int fitLines = lh > 0 ? Math.Max(1, (int)MathF.Floor((view.Y + _lineGap) / lh)) : 1;
        return _layout switch
        {
            ListLayoutType.SingleColumn => new Grid(1, 0, cw, lh, view),
            ListLayoutType.SingleRow => new Grid(0, 1, cw, lh, view),
            ListLayoutType.FlowHorizontal => new Grid(_columnCount > 0 ? _columnCount : fitColumns, 0, cw, lh, view),
            ListLayoutType.FlowVertical => new Grid(0, _lineCount > 0 ? _lineCount : fitLines, cw, lh, view),
            _ => new Grid(_columnCount > 0 ? _columnCount : fitColumns, _lineCount > 0 ? _lineCount : fitLines, cw, lh, view),
        };
    }

    Vector2 VirtualPosition(int i, in Grid g)
    {
        switch (_layout)
        {
            case ListLayoutType.SingleColumn:
            case ListLayoutType.FlowHorizontal:
                return new Vector2(i % g.Columns * g.CellW, i / g.Columns * g.CellH);
            case ListLayoutType.SingleRow:
            case ListLayoutType.FlowVertical:
                return new Vector2(i / g.Rows * g.CellW, i % g.Rows * g.CellH);
            default:
                int perPage = g.Columns * g.Rows, page = i / perPage, k = i % perPage;
                return new Vector2(page * g.View.X + k % g.Columns * g.CellW, k / g.Columns * g.CellH);
        }
    }

    Vector2 VirtualContentSize(in Grid g)
    {
        int n = _numItems;
        if (n == 0) return Vector2.Zero;
        switch (_layout)
        {
            case ListLayoutType.SingleColumn:
            case ListLayoutType.FlowHorizontal:
                int lines = (n + g.Columns - 1) / g.Columns;
                return new Vector2(Math.Min(n, g.Columns) * g.CellW - _columnGap, lines * g.CellH - _lineGap);
            case ListLayoutType.SingleRow:
            case ListLayoutType.FlowVertical:
                int columns = (n + g.Rows - 1) / g.Rows;
                return new Vector2(columns * g.CellW - _columnGap, Math.Min(n, g.Rows) * g.CellH - _lineGap);
            default:
                int perPage = g.Columns * g.Rows, pages = (n + perPage - 1) / perPage;
                return new Vector2(pages * g.View.X, g.View.Y);
        }
    }

    void VisibleRange(in Grid g, out int first, out int last)
    {
        var pane = ScrollPane;
        float posX = MathF.Max(0, pane?.PosX ?? 0), posY = MathF.Max(0, pane?.PosY ?? 0);
        switch (_layout)
        {
            case ListLayoutType.SingleColumn:
            case ListLayoutType.FlowHorizontal:
            {
                int firstLine = Math.Max(0, (int)MathF.Floor(posY / g.CellH) - 1);
                int lastLine = (int)MathF.Floor((posY + g.View.Y) / g.CellH) + 1;
                first = firstLine * g.Columns;
                last = (lastLine + 1) * g.Columns;
                break;
            }
            case ListLayoutType.SingleRow:
            case ListLayoutType.FlowVertical:
            {
                int firstColumn = Math.Max(0, (int)MathF.Floor(posX / g.CellW) - 1);
                int lastColumn = (int)MathF.Floor((posX + g.View.X) / g.CellW) + 1;
                first = firstColumn * g.Rows;
                last = (lastColumn + 1) * g.Rows;
                break;
            }
            default:
            {
                int perPage = g.Columns * g.Rows;
                float pageW = MathF.Max(1, g.View.X);
                int firstPage = (int)MathF.Floor(posX / pageW);
                int lastPage = (int)MathF.Floor((posX + pageW - 0.5f) / pageW);
                first = firstPage * perPage;
                last = (lastPage + 1) * perPage;
                break;
            }
        }
        first = Math.Clamp(first, 0, _numItems);
        last = Math.Clamp(last, first, _numItems);
    }

    PackageItem? ProvidedItem(int index)
    {
        if (_provider is null) return _defaultPackageItem;
        string? url = _provider(index);
        if (url is null) return _defaultPackageItem;
        // Providers usually hand back the same few URLs; the last lookup is kept.
        if (!ReferenceEquals(url, _lastProvided) && url != _lastProvided)
        {
            _lastProvided = url;
            _lastProvidedItem = UIPackage.GetItemByURL(url);
        }
        return _lastProvidedItem ?? _defaultPackageItem;
    }

    void RefreshVirtual(bool forceRender, bool relayoutAll = false)
    {
        if (!_virtual || _refreshing) return;
        _refreshing = true;
        try
        {
            var pane = ScrollPane;
            pane?.SetContentDirty();
            // Reading the content size clamps the position first.
            _ = pane?.ContentHeight;
            var g = Geometry();
            VisibleRange(g, out int first, out int last);
            int oldLast = Math.Min(_last, _numItems);
            if (forceRender)
            {
                for (int i = _first; i < _last && i < _items.Length; i++)
                    if (_items[i].Obj is { } o)
                    {
                        _items[i].Obj = null;
                        _free.Add(o);
                    }
            }
            else
            {
                for (int i = _first; i < oldLast; i++)
                    if ((i < first || i >= last) && _items[i].Obj is { } o)
                    {
                        _items[i].Obj = null;
                        _free.Add(o);
                    }
            }
            for (int i = first; i < last; i++)
            {
                ref var info = ref _items[i];
                if (info.Obj is { } existing)
                {
                    if (relayoutAll)
                    {
                        var p0 = VirtualPosition(i, g);
                        existing.SetXY(p0.X, p0.Y);
                    }
                    continue;
                }
                var item = ProvidedItem(i);
                var obj = TakeFree(item);
                if (obj is null)
                {
                    obj = TakeFromPool(item);
                    if (obj is null) continue;
                    AddChild(obj);
                }
                info.Obj = obj;
                var p = VirtualPosition(i, g);
                obj.SetXY(p.X, p.Y);
                ShowSelected(obj, info.Selected);
                ItemRenderer?.Invoke(i, obj);
            }
            for (int i = _free.Count - 1; i >= 0; i--) RemoveChildToPool(_free[i]);
            _free.Clear();
            _first = first;
            _last = last;
        }
        finally { _refreshing = false; }
    }

    GObject? TakeFree(PackageItem? item)
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var o = _free[i];
            if (o.PackageItem != item) continue;
            _free[i] = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            return o;
        }
        return null;
    }

    internal override void PaneScrolled()
    {
        if (_virtual) RefreshVirtual(forceRender: false);
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        if (_virtual) RefreshVirtual(forceRender: false, relayoutAll: true);
        else _layoutDirty = true;
    }

    internal override void Setup(ComponentChild child)
    {
        if (child.List is not { } d) return;
        _layout = d.Layout;
        _lineGap = d.LineGap;
        _columnGap = d.ColumnGap;
        _lineCount = d.LineCount;
        _columnCount = d.ColumnCount;
        SelectionMode = d.SelectionMode;
        ScrollItemToViewOnClick = d.ScrollItemToViewOnClick;
        if (d.DefaultItem is { } item)
            DefaultItem = item.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal) ? item : UIPackage.SetupOwner?.GetItem(item)?.Url ?? item;
        if (d.Scroll is { } scroll) ApplyScroll(scroll);
        if (d.Virtual) SetVirtual();
        if (d.NumItems > 0) NumItems = d.NumItems;
    }

    /// <summary>Disposes the list, its items and its pool.</summary>
    public override void Dispose()
    {
        if (IsDisposed) return;
        Timers.Instance.Remove(_frame);
        SelectionController = null;
        base.Dispose();
        Pool.Clear();
    }
}
