using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A node of the toolkit's drawing tree: a 2D transform (position of the top-left corner, size, scale and rotation
/// about the pivot), alpha, visibility, grey, touchability, blend mode and shader, drawn into a <see cref="UIDrawList"/>.
/// Toolkit objects (<see cref="GObject"/>) each own one; a display object without an owner is a native object shown
/// inside one (see <see cref="GGraph.SetNativeObject"/>). Coordinates are pixels with y down.
/// <para>The scene object behind a display object is made when first asked for; it follows the visible flag.</para>
/// </summary>
public class DisplayObject : EventDispatcher
{
    SceneObject? _sceneObject;
    bool _visible = true;
    float _width, _height;

    /// <summary>A name for finding and debugging.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The container holding this object, or null.</summary>
    public Container? Parent { get; internal set; }

    /// <summary>The toolkit object this draws, or null for a native object.</summary>
    public GObject? Owner { get; internal set; }

    /// <summary>Left edge in the parent, pixels.</summary>
    public float X { get; set; }

    /// <summary>Top edge in the parent, pixels (y down).</summary>
    public float Y { get; set; }

    /// <summary>Top-left corner in the parent.</summary>
    public Vector2 Position
    {
        get => new(X, Y);
        set { X = value.X; Y = value.Y; }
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

    /// <summary>Sets width and height together.</summary>
    public void SetSize(float width, float height)
    {
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        OnSizeChanged();
    }

    protected virtual void OnSizeChanged() { }

    /// <summary>Horizontal scale about the pivot.</summary>
    public float ScaleX { get; set; } = 1f;

    /// <summary>Vertical scale about the pivot.</summary>
    public float ScaleY { get; set; } = 1f;

    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>The point scale and rotation turn about, as fractions of the size (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; set; }

    /// <summary>Opacity 0..1, multiplied down the tree.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Hidden objects are neither drawn nor hit.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            if (_sceneObject is { IsAlive: true } so && so.ActiveSelf != value) so.SetActive(value);
        }
    }

    /// <summary>Drawn in grey (with everything under it).</summary>
    public bool Grayed { get; set; }

    /// <summary>False: touches pass through this object and its children.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>How the object blends over what is under it.</summary>
    public BlendMode BlendMode { get; set; }

    /// <summary>The shader this object draws with; null for the toolkit's default.</summary>
    public Shader? Shader { get; set; }

    /// <summary>Raised when the object comes onto the stage.</summary>
    public EventListener OnAddedToStage => GetListener("onAddedToStage");

    /// <summary>Raised when the object leaves the stage.</summary>
    public EventListener OnRemovedFromStage => GetListener("onRemovedFromStage");

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The scene object behind this display object, made on first use (under its parent's).</summary>
    public SceneObject SceneObject
    {
        get
        {
            if (_sceneObject is { IsAlive: true } so) return so;
            _sceneObject = new SceneObject(string.IsNullOrEmpty(Name) ? GetType().Name : Name);
            if (Parent?.SceneObject is { } parentObject) _sceneObject.Transform.SetParent(parentObject.Transform, false);
            if (!_visible) _sceneObject.SetActive(false);
            return _sceneObject;
        }
    }

    internal bool HasSceneObject => _sceneObject is { IsAlive: true };

    /// <summary>True when this object and every parent are visible and the top parent is the stage.</summary>
    public bool IsOnStage
    {
        get
        {
            DisplayObject? d = this;
            while (d is not null)
            {
                if (d is StageRoot) return true;
                d = d.Parent;
            }
            return false;
        }
    }

    /// <summary>Visible here and in every parent.</summary>
    public bool IsActive
    {
        get
        {
            for (DisplayObject? d = this; d is not null; d = d.Parent)
                if (!d.Visible) return false;
            return true;
        }
    }

    /// <summary>Local (this object's pixels) to parent coordinates.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var pivot = new Vector2(Pivot.X * _width, Pivot.Y * _height);
            var m = Matrix3x2.CreateTranslation(-pivot);
            if (ScaleX != 1f || ScaleY != 1f) m *= Matrix3x2.CreateScale(ScaleX, ScaleY);
            if (Rotation != 0f) m *= Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f);
            m *= Matrix3x2.CreateTranslation(pivot + new Vector2(X, Y));
            return m;
        }
    }

    /// <summary>Local to stage coordinates (pixels, y down).</summary>
    public Matrix3x2 GlobalMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p is not null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>A point in this object's pixels to stage pixels.</summary>
    public Vector2 LocalToGlobal(Vector2 local) => Vector2.Transform(local, GlobalMatrix);

    /// <summary>A stage point to this object's pixels.</summary>
    public Vector2 GlobalToLocal(Vector2 global) =>
        Matrix3x2.Invert(GlobalMatrix, out var inverse) ? Vector2.Transform(global, inverse) : global;

    protected internal override EventDispatcher? BubbleParent
    {
        get
        {
            for (var p = Parent; p is not null; p = p.Parent)
            {
                if (p.Owner is { } owner) return owner;
                if (p is StageRoot stage) return stage;
            }
            return null;
        }
    }

    /// <summary>The topmost touchable object under <paramref name="local"/> (this object's pixels), or null.</summary>
    internal virtual DisplayObject? HitTest(Vector2 local)
    {
        if (!Visible || !Touchable) return null;
        return local.X >= 0 && local.Y >= 0 && local.X < _width && local.Y < _height ? this : null;
    }

    internal void Draw(UIDrawList list, in Matrix3x2 parentMatrix, float parentAlpha, bool parentGrayed)
    {
        if (!Visible || IsDisposed) return;
        float alpha = parentAlpha * Alpha;
        if (alpha <= 0f && this is not Container) return;
        var m = LocalMatrix * parentMatrix;
        DrawContent(list, m, alpha, parentGrayed || Grayed);
    }

    /// <summary>Adds this object's triangles, already transformed to the list's space by <paramref name="matrix"/>.</summary>
    protected virtual void DrawContent(UIDrawList list, in Matrix3x2 matrix, float alpha, bool grayed) { }

    protected UIBlendMode DrawBlend => BlendMode switch
    {
        BlendMode.Add => UIBlendMode.Additive,
        BlendMode.Multiply => UIBlendMode.Multiply,
        BlendMode.Premultiplied => UIBlendMode.Premultiplied,
        BlendMode.None => UIBlendMode.Off,
        _ => UIBlendMode.Normal,
    };

    protected static UIVertex Vertex(in Matrix3x2 m, float x, float y, Color32 colour, float u, float v)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        return new UIVertex(p.X, p.Y, colour, u, v);
    }

    protected static Color32 WithAlpha(Color32 c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * alpha + 0.5f), 0, 255));

    internal virtual void NotifyStage(bool added)
    {
        string type = added ? "onAddedToStage" : "onRemovedFromStage";
        DispatchEvent(type);
        Owner?.DispatchEvent(type);
    }

    /// <summary>Leaves the parent, forgets listeners and destroys the scene object.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        Parent?.RemoveChild(this);
        IsDisposed = true;
        RemoveEventListeners();
        if (_sceneObject is { IsAlive: true } so) EngineObject.Destroy(so);
        _sceneObject = null;
    }
}
