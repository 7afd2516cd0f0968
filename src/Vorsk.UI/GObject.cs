using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// The base of every toolkit object: position (its top-left corner in its parent, pixels, y down), size, scale,
/// rotation about the pivot, alpha, visibility, enabled and greyed states, touchability, sorting order among its
/// siblings, relations, user data, and the events scripts listen to. What it draws is its <see cref="DisplayObject"/>.
/// <para>Touch events bubble: capture listeners run from the outermost component down to the touched object, then
/// normal listeners from the object up, until one stops propagation.</para>
/// </summary>
public class GObject : EventDispatcher
{
    static uint _nextId;
    readonly List<GObject> _dependents = new(0);
    float _x, _y, _width, _height, _scaleX = 1, _scaleY = 1, _rotation, _alpha = 1;
    Vector2 _pivot;
    bool _visible = true, _enabled = true, _grayed, _touchable = true;
    int _sortingOrder;
    Relations? _relations;
    bool _inRelationUpdate;

    /// <summary>A new object with its display object.</summary>
    public GObject()
    {
        Id = "n" + ++_nextId;
        CreateDisplayObject();
        DisplayObject ??= new DisplayObject();
        DisplayObject.Owner = this;
    }

    /// <summary>Makes the display object; subclasses set <see cref="DisplayObject"/>.</summary>
    protected virtual void CreateDisplayObject() { }

    /// <summary>An id unique in the process.</summary>
    public string Id { get; }

    /// <summary>Name, used to find it among its siblings.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Anything the game keeps with the object.</summary>
    public object? Data { get; set; }

    /// <summary>What draws the object.</summary>
    public DisplayObject DisplayObject { get; protected set; } = null!;

    /// <summary>The component holding the object, or null.</summary>
    public GComponent? Parent { get; internal set; }

    /// <summary>The package item this object was made from, or null.</summary>
    public PackageItem? PackageItem { get; set; }

    /// <summary>URL of the package item it was made from, or null.</summary>
    public string? ResourceURL => PackageItem?.Url;

    /// <summary>Left edge in the parent, pixels.</summary>
    public float X
    {
        get => _x;
        set => SetXY(value, _y);
    }

    /// <summary>Top edge in the parent, pixels (y down).</summary>
    public float Y
    {
        get => _y;
        set => SetXY(_x, value);
    }

    /// <summary>Top-left corner in the parent.</summary>
    public Vector2 Position
    {
        get => new(_x, _y);
        set => SetXY(value.X, value.Y);
    }

    /// <summary>Moves the object; relations of others follow.</summary>
    public void SetXY(float x, float y)
    {
        if (x == _x && y == _y) return;
        float ox = _x, oy = _y;
        _x = x;
        _y = y;
        DisplayObject.X = x;
        DisplayObject.Y = y;
        NotifyDependents(ox, oy, _width, _height);
        Parent?.SetBoundsChangedFlag();
        if (HasListener("onPositionChanged")) DispatchEvent("onPositionChanged");
    }

    /// <summary>Width in pixels.</summary>
    public float Width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    /// <summary>Height in pixels.</summary>
    public float Height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    /// <summary>Width and height.</summary>
    public Vector2 Size
    {
        get => new(_width, _height);
        set => SetSize(value.X, value.Y);
    }

    /// <summary>Size the object was authored at (or its content's natural size).</summary>
    public float SourceWidth { get; protected set; }

    /// <summary>Authored or natural height.</summary>
    public float SourceHeight { get; protected set; }

    /// <summary>Width the object was made with.</summary>
    public float InitWidth { get; protected set; }

    /// <summary>Height the object was made with.</summary>
    public float InitHeight { get; protected set; }

    /// <summary>Smallest width SetSize allows.</summary>
    public float MinWidth { get; set; }

    /// <summary>Smallest height SetSize allows.</summary>
    public float MinHeight { get; set; }

    /// <summary>0 for no limit.</summary>
    public float MaxWidth { get; set; }

    /// <summary>Largest height SetSize allows (0 for none).</summary>
    public float MaxHeight { get; set; }

    /// <summary>Resizes within the limits; relations of children and siblings follow.</summary>
    public void SetSize(float width, float height)
    {
        if (MinWidth > 0) width = MathF.Max(width, MinWidth);
        if (MinHeight > 0) height = MathF.Max(height, MinHeight);
        if (MaxWidth > 0) width = MathF.Min(width, MaxWidth);
        if (MaxHeight > 0) height = MathF.Min(height, MaxHeight);
        width = MathF.Max(0, width);
        height = MathF.Max(0, height);
        if (width == _width && height == _height) return;
        float ow = _width, oh = _height;
        _width = width;
        _height = height;
        HandleSizeChanged();
        NotifyDependents(_x, _y, ow, oh);
        Parent?.SetBoundsChangedFlag();
        if (HasListener("onSizeChanged")) DispatchEvent("onSizeChanged");
    }

    /// <summary>The size changed: resize the display object and whatever the subclass draws.</summary>
    protected virtual void HandleSizeChanged() => DisplayObject.SetSize(_width, _height);

    /// <summary>Horizontal scale about the pivot.</summary>
    public float ScaleX
    {
        get => _scaleX;
        set => SetScale(value, _scaleY);
    }

    /// <summary>Vertical scale about the pivot.</summary>
    public float ScaleY
    {
        get => _scaleY;
        set => SetScale(_scaleX, value);
    }

    /// <summary>Sets both scales.</summary>
    public void SetScale(float x, float y)
    {
        _scaleX = x;
        _scaleY = y;
        DisplayObject.ScaleX = x;
        DisplayObject.ScaleY = y;
    }

    /// <summary>Degrees, clockwise.</summary>
    public float Rotation
    {
        get => _rotation;
        set
        {
            _rotation = value;
            DisplayObject.Rotation = value;
        }
    }

    /// <summary>Pivot x as a fraction of the width.</summary>
    public float PivotX => _pivot.X;

    /// <summary>Pivot y as a fraction of the height.</summary>
    public float PivotY => _pivot.Y;

    /// <summary>The point scale and rotation turn about, as fractions of the size.</summary>
    public void SetPivot(float x, float y)
    {
        _pivot = new Vector2(x, y);
        DisplayObject.Pivot = _pivot;
    }

    /// <summary>Opacity 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0f, 1f);
            DisplayObject.Alpha = _alpha;
        }
    }

    /// <summary>Hidden objects are neither drawn nor touched.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            bool wasOnStage = OnStage;
            _visible = value;
            DisplayObject.Visible = value;
            Parent?.SetBoundsChangedFlag();
            if (wasOnStage != OnStage) DisplayObject.NotifyStage(!wasOnStage);
        }
    }

    /// <summary>Disabled objects are greyed and take no touches.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            ApplyTouchAndGrey();
            HandleEnabledChanged();
        }
    }

    /// <summary>Drawn in grey.</summary>
    public bool Grayed
    {
        get => _grayed;
        set
        {
            _grayed = value;
            ApplyTouchAndGrey();
        }
    }

    /// <summary>Whether the object takes touches.</summary>
    public bool Touchable
    {
        get => _touchable;
        set
        {
            _touchable = value;
            ApplyTouchAndGrey();
        }
    }

    /// <summary>Enabled changed; a button shows its disabled look.</summary>
    protected virtual void HandleEnabledChanged() { }

    void ApplyTouchAndGrey()
    {
        DisplayObject.Grayed = _grayed || !_enabled;
        DisplayObject.Touchable = _touchable && _enabled;
    }

    /// <summary>
    /// Objects with a sorting order above 0 are kept after the others in their parent, in ascending order;
    /// equal orders keep the order they were added in.
    /// </summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (value < 0) value = 0;
            if (_sortingOrder == value) return;
            int old = _sortingOrder;
            _sortingOrder = value;
            Parent?.ChildSortingOrderChanged(this, old, value);
        }
    }

    /// <summary>How the object blends over what is under it.</summary>
    public BlendMode BlendMode
    {
        get => DisplayObject.BlendMode;
        set => DisplayObject.BlendMode = value;
    }

    /// <summary>The shader of the display object (null: the toolkit's default).</summary>
    public Shader? Shader
    {
        get => DisplayObject.Shader;
        set => DisplayObject.Shader = value;
    }

    /// <summary>The scene object behind the display object.</summary>
    public SceneObject SceneObject => DisplayObject.SceneObject;

    /// <summary>The object's relations to its parent and siblings.</summary>
    public Relations Relations => _relations ??= new Relations(this);

    /// <summary>Ties an edge, the centre or the size of this object to a target.</summary>
    public void AddRelation(GObject target, RelationType type) => Relations.Add(target, type);

    /// <summary>Removes one relation kind to a target.</summary>
    public void RemoveRelation(GObject target, RelationType type) => _relations?.Remove(target, type);

    internal void AddDependent(GObject dependent)
    {
        if (!_dependents.Contains(dependent)) _dependents.Add(dependent);
    }

    internal void RemoveDependent(GObject dependent) => _dependents.Remove(dependent);

    void NotifyDependents(float ox, float oy, float ow, float oh)
    {
        if (_dependents.Count == 0 || _inRelationUpdate) return;
        _inRelationUpdate = true;
        try
        {
            for (int i = 0; i < _dependents.Count; i++) _dependents[i]._relations?.OnTargetChanged(this, ox, oy, ow, oh);
        }
        finally { _inRelationUpdate = false; }
    }

    /// <summary>True when the object and its parents are visible and the top parent is the stage's root.</summary>
    public bool OnStage => DisplayObject.IsOnStage && DisplayObject.IsActive;

    /// <summary>The root this object is under.</summary>
    public GRoot? Root
    {
        get
        {
            for (GObject? o = this; o is not null; o = o.Parent)
                if (o is GRoot r) return r;
            return GRoot.Instance;
        }
    }

    /// <summary>Local pixels to stage pixels (y down).</summary>
    public Vector2 LocalToGlobal(Vector2 point) => DisplayObject.LocalToGlobal(point);

    /// <summary>A stage point to this object's pixels.</summary>
    public Vector2 GlobalToLocal(Vector2 point) => DisplayObject.GlobalToLocal(point);

    /// <summary>Local pixels to the root's coordinates (design pixels).</summary>
    public Vector2 LocalToRoot(Vector2 point)
    {
        var global = LocalToGlobal(point);
        return GRoot.Instance is { } root ? root.GlobalToLocal(global) : global;
    }

    /// <summary>A point in the root's design pixels to this object's pixels.</summary>
    public Vector2 RootToLocal(Vector2 point)
    {
        var global = GRoot.Instance is { } root ? root.LocalToGlobal(point) : point;
        return GlobalToLocal(global);
    }

    /// <summary>Centres the object in its parent (or the root).</summary>
    public void Center()
    {
        GObject? r = (GObject?)Parent ?? GRoot.Instance;
        if (r is null) return;
        SetXY((int)((r.Width - Width) / 2), (int)((r.Height - Height) / 2));
    }

    /// <summary>Takes the root's size.</summary>
    public void MakeFullScreen()
    {
        if (GRoot.Instance is { } root) SetSize(root.Width, root.Height);
    }

    /// <summary>Leaves the parent component.</summary>
    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>The text the object shows (titles, labels, text fields), or null.</summary>
    public virtual string? Text
    {
        get => null;
        set { }
    }

    /// <summary>The icon URL the object shows, or null.</summary>
    public virtual string? Icon
    {
        get => null;
        set { }
    }

    /// <summary>Rebuilds the object from a package item (an image takes its texture, a component its hierarchy).</summary>
    public virtual void ConstructFromResource() { }

    /// <summary>Applies an authored child description's extra properties.</summary>
    internal virtual void Setup(ComponentChild child) { }

    /// <summary>Press and release on the object.</summary>
    public EventListener OnClick => GetListener("onClick");
    /// <summary>A finger or the mouse went down on the object.</summary>
    public EventListener OnTouchBegin => GetListener("onTouchBegin");
    /// <summary>The finger moved over the object, or anywhere after the object captured it.</summary>
    public EventListener OnTouchMove => GetListener("onTouchMove");
    /// <summary>The finger was lifted over the object, or anywhere after the object captured it.</summary>
    public EventListener OnTouchEnd => GetListener("onTouchEnd");
    /// <summary>The pointer came over the object.</summary>
    public EventListener OnRollOver => GetListener("onRollOver");
    /// <summary>The pointer left the object.</summary>
    public EventListener OnRollOut => GetListener("onRollOut");
    /// <summary>The object came onto the stage.</summary>
    public EventListener OnAddedToStage => GetListener("onAddedToStage");
    /// <summary>The object left the stage.</summary>
    public EventListener OnRemovedFromStage => GetListener("onRemovedFromStage");
    /// <summary>A link in the object's text was clicked (data: the link).</summary>
    public EventListener OnClickLink => GetListener("onClickLink");
    /// <summary>A key or a typed character while the object has the focus.</summary>
    public EventListener OnKeyDown => GetListener("onKeyDown");
    /// <summary>The size changed.</summary>
    public EventListener OnSizeChanged => GetListener("onSizeChanged");
    /// <summary>The position changed.</summary>
    public EventListener OnPositionChanged => GetListener("onPositionChanged");
    /// <summary>The mouse wheel turned over the object.</summary>
    public EventListener OnMouseWheel => GetListener("onMouseWheel");

    /// <summary>The long-press gesture installed on this object, if any.</summary>
    public LongPressGesture? LongPress { get; set; }

    /// <summary>The pinch gesture installed on this object, if any.</summary>
    public PinchGesture? Pinch { get; set; }

    protected internal override EventDispatcher? BubbleParent
    {
        get
        {
            if (Parent is not null) return Parent;
            // A component shown inside a native holder, or the root under the stage.
            for (var p = DisplayObject.Parent; p is not null; p = p.Parent)
            {
                if (p.Owner is { } owner) return owner;
                if (p is StageRoot stage) return stage;
            }
            return null;
        }
    }

    List<Gear>? _gears;

    /// <summary>The object's per-page property states, each tied to a controller of its parent.</summary>
    public IReadOnlyList<Gear> Gears => (IReadOnlyList<Gear>?)_gears ?? [];

    /// <summary>Adds a per-page state of <paramref name="kind"/> following <paramref name="controller"/>; its default is the object's current state.</summary>
    public Gear AddGear(GearKind kind, Controller controller)
    {
        var gear = new Gear(this, kind, controller);
        (_gears ??= new List<Gear>(2)).Add(gear);
        return gear;
    }

    /// <summary>The gear of <paramref name="kind"/> (following <paramref name="controller"/> when given), or null.</summary>
    public Gear? GetGear(GearKind kind, Controller? controller = null)
    {
        if (_gears is null) return null;
        foreach (var g in _gears)
            if (g.Kind == kind && (controller is null || g.Controller == controller)) return g;
        return null;
    }

    internal void ApplyGears(Controller controller)
    {
        HandleControllerChanged(controller);
        if (_gears is null) return;
        for (int i = 0; i < _gears.Count; i++)
            if (_gears[i].Controller == controller) _gears[i].Apply();
    }

    /// <summary>A controller of the parent selected a page (also silently); radio buttons follow their group here.</summary>
    internal virtual void HandleControllerChanged(Controller controller) { }

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Leaves the parent, drops relations, gestures and listeners, and frees the display object.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        RemoveFromParent();
        _relations?.ClearAll();
        foreach (var d in _dependents.ToArray()) d._relations?.ClearFor(this);
        LongPress?.Dispose();
        Pinch?.Dispose();
        RemoveEventListeners();
        DisplayObject.Dispose();
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}
