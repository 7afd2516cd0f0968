using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A toolkit object with children: found by name or index, added at an index, kept in sorting order (see
/// <see cref="GObject.SortingOrder"/>). It can clip its children (<see cref="Overflow"/>), take touches on its own
/// area (<see cref="Opaque"/>) or a custom <see cref="HitArea"/>, and batch the draw calls of its subtree
/// (<see cref="FairyBatching"/>). A component made from a package item builds its children from the item's description.
/// </summary>
public class GComponent : GObject
{
    readonly List<GObject> _children = new();
    readonly List<Controller> _controllers = new(0);
    readonly List<Transition> _transitions = new(0);
    int _sortingChildCount;
    OverflowType _overflow;

    protected override void CreateDisplayObject() => DisplayObject = new Container();

    /// <summary>The container that draws the children.</summary>
    public Container Container => (Container)DisplayObject;

    /// <summary>The container the children's display objects are in: <see cref="Container"/>, or the scroll pane's content.</summary>
    internal Container ChildContainer => ScrollPane?.Content ?? Container;

    /// <summary>The scroll pane, or null when the component does not scroll.</summary>
    public ScrollPane? ScrollPane { get; private set; }

    /// <summary>Makes the component scroll (once; later calls return the same pane with its type changed).</summary>
    public ScrollPane SetupScroll(ScrollType type)
    {
        if (ScrollPane is { } pane)
        {
            pane.ScrollType = type;
            return pane;
        }
        ScrollPane = new ScrollPane(this, type);
        return ScrollPane;
    }

    /// <summary>The children moved, changed size or came and went: a scroll pane measures its content again.</summary>
    public virtual void SetBoundsChangedFlag() => ScrollPane?.SetContentDirty();

    /// <summary>The size the children take, from the top-left corner: the right and bottom edges of the furthest visible children.</summary>
    public virtual System.Numerics.Vector2 MeasureContent()
    {
        float w = 0, h = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c.Visible) continue;
            w = MathF.Max(w, c.X + c.Width * c.ScaleX);
            h = MathF.Max(h, c.Y + c.Height * c.ScaleY);
        }
        return new System.Numerics.Vector2(w, h);
    }

    /// <summary>The scroll pane moved the content (before "onScroll" is dispatched).</summary>
    internal virtual void PaneScrolled() { }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        ScrollPane?.OwnerSizeChanged();
    }

    /// <summary>Children in drawing order.</summary>
    public IReadOnlyList<GObject> Children => _children;

    /// <summary>Number of children.</summary>
    public int NumChildren => _children.Count;

    /// <summary>Adds a child on top (below children with a sorting order).</summary>
    public GObject AddChild(GObject child) => AddChildAt(child, _children.Count);

    /// <summary>Adds a child at an index.</summary>
    public virtual GObject AddChildAt(GObject child, int index)
    {
        if (child == this) throw new ArgumentException("A component cannot be its own child.", nameof(child));
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.RemoveFromParent();
        int count = _children.Count;
        index = Math.Clamp(index, 0, count);
        if (child.SortingOrder != 0)
        {
            _sortingChildCount++;
            index = InsertPosForSortingChild(child);
        }
        else if (_sortingChildCount > 0 && index > count - _sortingChildCount)
        {
            index = count - _sortingChildCount;
        }
        _children.Insert(index, child);
        child.Parent = this;
        // The container holds exactly the children's display objects, in the same order.
        ChildContainer.AddChildAt(child.DisplayObject, index);
        SetBoundsChangedFlag();
        return child;
    }

    int InsertPosForSortingChild(GObject target)
    {
        int i;
        for (i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c == target) continue;
            if (target.SortingOrder < c.SortingOrder) break;
        }
        return i;
    }

    internal void ChildSortingOrderChanged(GObject child, int oldValue, int newValue)
    {
        if (newValue == 0)
        {
            _sortingChildCount--;
            SetChildIndex(child, _children.Count);
            return;
        }
        if (oldValue == 0) _sortingChildCount++;
        int old = _children.IndexOf(child);
        _children.RemoveAt(old);
        int index = InsertPosForSortingChild(child);
        _children.Insert(index, child);
        ChildContainer.SetChildIndex(child.DisplayObject, index);
    }

    /// <summary>Removes a child, disposing it when asked.</summary>
    public void RemoveChild(GObject child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        if (i >= 0) RemoveChildAt(i, dispose);
    }

    /// <summary>Removes the child at an index, disposing it when asked.</summary>
    public virtual GObject RemoveChildAt(int index, bool dispose = false)
    {
        var child = _children[index];
        _children.RemoveAt(index);
        if (child.SortingOrder != 0) _sortingChildCount--;
        child.Parent = null;
        // The container holds the children's display objects in the same order, so the index finds it at once.
        var container = ChildContainer;
        if (index < container.ChildCount && container.Children[index] == child.DisplayObject) container.RemoveChildAt(index);
        else container.RemoveChild(child.DisplayObject);
        SetBoundsChangedFlag();
        if (dispose) child.Dispose();
        return child;
    }

    /// <summary>Removes every child.</summary>
    public void RemoveChildren(bool dispose = false)
    {
        for (int i = _children.Count - 1; i >= 0; i--) RemoveChildAt(i, dispose);
    }

    /// <summary>The child at an index, or null.</summary>
    public GObject? GetChildAt(int index) => (uint)index < (uint)_children.Count ? _children[index] : null;

    /// <summary>The first child of that name, or null.</summary>
    public GObject? GetChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name) return _children[i];
        return null;
    }

    /// <summary>Walks child names separated by "."; null when a step finds nothing or is not a component.</summary>
    public GObject? GetChildByPath(string path)
    {
        GObject? current = this;
        foreach (var part in path.Split('.'))
        {
            if (current is not GComponent com) return null;
            current = com.GetChild(part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>Index of a child, or -1.</summary>
    public int GetChildIndex(GObject child) => _children.IndexOf(child);

    /// <summary>Moves a child without a sorting order to an index.</summary>
    public void SetChildIndex(GObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) return;
        if (child.SortingOrder != 0) return;
        int count = _children.Count;
        int limit = _sortingChildCount > 0 ? count - _sortingChildCount - 1 : count - 1;
        index = Math.Clamp(index, 0, Math.Max(0, limit));
        if (old == index) return;
        _children.RemoveAt(old);
        _children.Insert(index, child);
        ChildContainer.SetChildIndex(child.DisplayObject, index);
    }

    /// <summary>True when the object is inside this component.</summary>
    public bool IsAncestorOf(GObject? obj)
    {
        for (var p = obj?.Parent; p is not null; p = p.Parent)
            if (p == this) return true;
        return false;
    }

    /// <summary>Whether children outside the component are clipped.</summary>
    public OverflowType Overflow
    {
        get => _overflow;
        set
        {
            _overflow = value;
            Container.ClipChildren = value == OverflowType.Hidden;
        }
    }

    /// <summary>Touches on the component's own area hit it even where no child is.</summary>
    public bool Opaque
    {
        get => Container.Opaque;
        set => Container.Opaque = value;
    }

    /// <summary>When set, only this rectangle (local pixels) takes touches.</summary>
    public Rect? HitArea
    {
        get => Container.HitArea;
        set => Container.HitArea = value;
    }

    /// <summary>Draw-call batching of the whole subtree.</summary>
    public bool FairyBatching
    {
        get => Container.FairyBatching;
        set => Container.FairyBatching = value;
    }

    /// <summary>The component's controllers.</summary>
    public IReadOnlyList<Controller> Controllers => _controllers;

    /// <summary>The controller of that name, or null.</summary>
    public Controller? GetController(string name)
    {
        for (int i = 0; i < _controllers.Count; i++)
            if (_controllers[i].Name == name) return _controllers[i];
        return null;
    }

    /// <summary>The controller at an index, or null.</summary>
    public Controller? GetControllerAt(int index) => (uint)index < (uint)_controllers.Count ? _controllers[index] : null;

    /// <summary>Adds a controller (taken from another component if it had one).</summary>
    public void AddController(Controller controller)
    {
        if (controller.Parent == this) return;
        controller.Parent?.RemoveController(controller);
        _controllers.Add(controller);
        controller.Parent = this;
        ApplyController(controller);
    }

    /// <summary>Removes a controller; the gears tied to it stay as they are.</summary>
    public void RemoveController(Controller controller)
    {
        if (_controllers.Remove(controller)) controller.Parent = null;
    }

    /// <summary>Applies the selected page of <paramref name="controller"/> to every child's gears.</summary>
    public void ApplyController(Controller controller)
    {
        for (int i = 0; i < _children.Count; i++) _children[i].ApplyGears(controller);
        ControllerApplied(controller);
    }

    /// <summary>Applies every controller's selected page.</summary>
    public void ApplyAllControllers()
    {
        for (int i = 0; i < _controllers.Count; i++) ApplyController(_controllers[i]);
    }

    /// <summary>A controller of this component changed page (after its gears applied).</summary>
    protected virtual void ControllerApplied(Controller controller) { }

    /// <summary>The component's transitions.</summary>
    public IReadOnlyList<Transition> Transitions => _transitions;

    /// <summary>The transition of that name, or null.</summary>
    public Transition? GetTransition(string name)
    {
        for (int i = 0; i < _transitions.Count; i++)
            if (_transitions[i].Name == name) return _transitions[i];
        return null;
    }

    /// <summary>The transition at an index, or null.</summary>
    public Transition? GetTransitionAt(int index) => (uint)index < (uint)_transitions.Count ? _transitions[index] : null;

    /// <summary>Adds a transition made in code; one with the same name is replaced (and stopped).</summary>
    public void AddTransition(Transition transition)
    {
        if (transition.Owner != this) throw new ArgumentException("The transition belongs to another component.", nameof(transition));
        if (GetTransition(transition.Name) is { } old && old != transition)
        {
            old.Stop(false);
            _transitions.Remove(old);
        }
        if (!_transitions.Contains(transition)) _transitions.Add(transition);
    }

    /// <summary>Stops every transition of the component, applying their end states.</summary>
    public void StopAllTransitions()
    {
        for (int i = 0; i < _transitions.Count; i++) _transitions[i].Stop();
    }

    internal void ApplyScroll(ScrollDescription d)
    {
        var pane = SetupScroll(d.Type);
        pane.ScrollBarVisible = d.ScrollBars;
        pane.SetHorizontalBarTop(d.HorizontalBarTop, d.HorizontalBarOffset);
        pane.PageMode = d.PageMode;
        if (d.PageSize is { } size) pane.PageSize = size;
        pane.BouncebackEffect = d.Bounce;
        pane.InertiaDisabled = !d.Inertia;
        pane.TouchEffect = d.TouchEffect;
    }

    void AutoPlay(TransitionDescription td, Transition t)
    {
        OnAddedToStage.Add(() => t.Play(null, td.AutoPlayTimes, 0f));
        OnRemovedFromStage.Add(() => t.Stop(false));
    }

    /// <summary>Builds the children from the package item's component description.</summary>
    public override void ConstructFromResource()
    {
        if (PackageItem?.Component is not { } description) return;
        RemoveChildren(dispose: true);
        SourceWidth = InitWidth = description.Width;
        SourceHeight = InitHeight = description.Height;
        SetSize(description.Width, description.Height);
        Opaque = description.Opaque;
        Overflow = description.Overflow;
        if (description.HitArea is { } area) HitArea = area;
        if (description.Scroll is { } scroll) ApplyScroll(scroll);
        _controllers.Clear();
        foreach (var cd in description.Controllers)
        {
            var controller = new Controller { Name = cd.Name };
            foreach (var page in cd.Pages) controller.AddPage(page);
            controller.SetSelectedIndex(cd.Selected);
            controller.Parent = this;
            _controllers.Add(controller);
        }
        // Children that could not be made are skipped; the pairs keep each object with its description.
        var created = new List<(GObject Obj, ComponentChild Child)>(description.Children.Count);
        foreach (var child in description.Children)
        {
            var obj = PackageItem.Owner.CreateChild(child);
            if (obj is null) continue;
            AddChild(obj);
            created.Add((obj, child));
        }
        foreach (var (obj, child) in created) ApplyRelations(obj, child);
        foreach (var (obj, child) in created)
            foreach (var gd in child.Gears)
            {
                if (GetController(gd.Controller) is not { } controller) continue;
                var gear = obj.AddGear(gd.Kind, controller);
                foreach (var (page, value) in gd.Values) gear.SetValue(page, value);
                foreach (var page in gd.Pages) gear.AddPage(page);
            }
        foreach (var (obj, child) in created)
            if (obj is GList list && child.List?.SelectionController is { } sc) list.SelectionController = GetController(sc);
        ApplyAllControllers();
        foreach (var t in _transitions) t.Stop(false);
        _transitions.Clear();
        foreach (var td in description.Transitions)
        {
            var t = new Transition(this, td.Name);
            foreach (var item in td.Items) t.AddItem(item);
            _transitions.Add(t);
            if (td.AutoPlay) AutoPlay(td, t);
        }
        ConstructExtension(description);
    }

    /// <summary>After the children are built: a widget finds its parts (title, icon, bar, grip...) and takes its authored properties.</summary>
    protected virtual void ConstructExtension(ComponentDescription description) { }

    void ApplyRelations(GObject obj, ComponentChild child)
    {
        foreach (var relation in child.Relations)
        {
            GObject? target = relation.Target.Length == 0 ? this : GetChild(relation.Target);
            if (target is null) continue;
            foreach (var type in relation.Types) obj.AddRelation(target, type);
        }
    }

    /// <summary>Stops the transitions and the scroll pane and disposes the children, then the component.</summary>
    public override void Dispose()
    {
        if (IsDisposed) return;
        ScrollPane?.Dispose();
        for (int i = 0; i < _transitions.Count; i++) _transitions[i].Stop(false);
        // From the last child, so each removal is at the end of the lists.
        for (int i = _children.Count - 1; i >= 0; i--) RemoveChildAt(i, dispose: true);
        base.Dispose();
    }
}
