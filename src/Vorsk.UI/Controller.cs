namespace Vorsk.UI;

/// <summary>
/// A set of named pages of a component, one of them selected. Children of the component keep per-page property
/// states (<see cref="Gear"/>): when the selection changes, every gear tied to this controller applies the state of
/// the new page. Tabs, button states ("up", "down", "over", "selectedOver") and list selections are controllers.
/// <para>Setting <see cref="SelectedIndex"/> or <see cref="SelectedPage"/> raises <see cref="OnChanged"/>;
/// <see cref="SetSelectedIndex"/> and <see cref="SetSelectedPage"/> change the page and apply the gears silently.</para>
/// </summary>
public sealed class Controller : EventDispatcher
{
    readonly List<string> _pages = new();
    int _selectedIndex = -1, _previousIndex = -1;

    /// <summary>A controller without pages.</summary>
    public Controller() { }

    /// <summary>A controller named <paramref name="name"/> with the given pages; the first page is selected.</summary>
    public Controller(string name, params string[] pages)
    {
        Name = name;
        foreach (var p in pages) AddPage(p);
    }

    /// <summary>The controller's name in its component.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The component the controller belongs to, or null.</summary>
    public GComponent? Parent { get; internal set; }

    /// <summary>True while the controller applies a change to its gears.</summary>
    public bool Changing { get; private set; }

    /// <summary>Raised after the selected page changed (not on a silent set).</summary>
    public EventListener OnChanged => GetListener("onChanged");

    /// <summary>Number of pages.</summary>
    public int PageCount => _pages.Count;

    /// <summary>The selected page index, -1 for none. Setting it raises <see cref="OnChanged"/> when it changes.</summary>
    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (!Select(value)) return;
            DispatchEvent("onChanged");
        }
    }

    /// <summary>Selects a page without raising <see cref="OnChanged"/>; the gears still apply.</summary>
    public void SetSelectedIndex(int value) => Select(value);

    /// <summary>The page selected before the last change, -1 for none.</summary>
    public int PreviousIndex => _previousIndex;

    /// <summary>The selected page's name, or null when none is selected. Setting an unknown name does nothing.</summary>
    public string? SelectedPage
    {
        get => GetPageName(_selectedIndex);
        set
        {
            int i = value is null ? -1 : GetPageIndex(value);
            if (i >= 0) SelectedIndex = i;
        }
    }

    /// <summary>Selects a page by name without raising <see cref="OnChanged"/>; an unknown name does nothing.</summary>
    public void SetSelectedPage(string name)
    {
        int i = GetPageIndex(name);
        if (i >= 0) SetSelectedIndex(i);
    }

    /// <summary>The previous page's name, or null.</summary>
    public string? PreviousPage => GetPageName(_previousIndex);

    /// <summary>The name of page <paramref name="index"/> ("" for an unnamed page), or null when there is no such page.</summary>
    public string? GetPageName(int index) => (uint)index < (uint)_pages.Count ? _pages[index] : null;

    /// <summary>The index of the first page named <paramref name="name"/>, or -1.</summary>
    public int GetPageIndex(string name)
    {
        for (int i = 0; i < _pages.Count; i++)
            if (_pages[i] == name) return i;
        return -1;
    }

    /// <summary>True when a page has this name.</summary>
    public bool HasPage(string name) => GetPageIndex(name) >= 0;

    /// <summary>Appends a page; the first page added becomes the selected one.</summary>
    public void AddPage(string name = "") => AddPageAt(name, _pages.Count);

    /// <summary>Appends <paramref name="count"/> unnamed pages.</summary>
    public void AddPages(int count)
    {
        for (int i = 0; i < count; i++) AddPage();
    }

    /// <summary>Inserts a page at an index; the selection stays on the same page.</summary>
    public void AddPageAt(string name, int index)
    {
        index = Math.Clamp(index, 0, _pages.Count);
        _pages.Insert(index, name ?? string.Empty);
        if (_selectedIndex < 0) SetSelectedIndex(0);
        else if (index <= _selectedIndex) _selectedIndex++;
    }

    /// <summary>Removes a page; when it was selected, the selection moves to the page before it (or the first).</summary>
    public void RemovePageAt(int index)
    {
        if ((uint)index >= (uint)_pages.Count) return;
        _pages.RemoveAt(index);
        if (_previousIndex == index) _previousIndex = -1;
        else if (_previousIndex > index) _previousIndex--;
        if (_selectedIndex > index) _selectedIndex--;
        else if (_selectedIndex == index)
        {
            _selectedIndex = -1;
            SetSelectedIndex(_pages.Count == 0 ? -1 : Math.Max(0, index - 1));
        }
    }

    /// <summary>Removes every page; nothing is selected afterwards.</summary>
    public void ClearPages()
    {
        _pages.Clear();
        _previousIndex = -1;
        SetSelectedIndex(-1);
    }

    bool Select(int value)
    {
        if (value < -1 || value >= _pages.Count) return false;
        if (value == _selectedIndex) return false;
        Changing = true;
        try
        {
            _previousIndex = _selectedIndex;
            _selectedIndex = value;
            Parent?.ApplyController(this);
        }
        finally { Changing = false; }
        return true;
    }

    protected internal override EventDispatcher? BubbleParent => null;

    public override string ToString() => $"Controller({Name}: {SelectedPage ?? "-"})";
}
