using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A display object with children, drawn in order (later on top). It may clip its children to its own rectangle,
/// batch its whole subtree (siblings sharing a texture share draw calls, see <see cref="UIDrawList.BeginBatchGroup"/>),
/// take touches on its own area (<see cref="Opaque"/>) or on a custom <see cref="HitArea"/>.
/// </summary>
public class Container : DisplayObject
{
    readonly List<DisplayObject> _children = new();

    /// <summary>Child display objects in drawing order (later on top).</summary>
    public IReadOnlyList<DisplayObject> Children => _children;

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>Children are drawn and hit only inside this object's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Draw-call batching across the subtree.</summary>
    public bool FairyBatching { get; set; }

    /// <summary>Touches on the container's own area hit it even where no child is.</summary>
    public bool Opaque { get; set; }

    /// <summary>When set, only this rectangle (local pixels) can be hit.</summary>
    public Rect? HitArea { get; set; }

    /// <summary>Adds a child on top of the others.</summary>
    public DisplayObject AddChild(DisplayObject child) => AddChildAt(child, _children.Count);

    /// <summary>Adds a child at an index (0 is the bottom); a child already here moves there.</summary>
    public DisplayObject AddChildAt(DisplayObject child, int index)
    {
        index = Math.Clamp(index, 0, _children.Count);
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.Parent?.RemoveChild(child);
        _children.Insert(index, child);
        child.Parent = this;
        if (child.HasSceneObject && HasSceneObject) child.SceneObject.Transform.SetParent(SceneObject.Transform, false);
        if (IsOnStage) child.NotifyStage(true);
        return child;
    }

    /// <summary>Removes a child if it is one.</summary>
    public void RemoveChild(DisplayObject child)
    {
        int i = _children.IndexOf(child);
        if (i >= 0) RemoveChildAt(i);
    }

    /// <summary>Removes and returns the child at an index.</summary>
    public DisplayObject RemoveChildAt(int index)
    {
        var child = _children[index];
        bool wasOnStage = child.IsOnStage;
        _children.RemoveAt(index);
        child.Parent = null;
        if (wasOnStage) child.NotifyStage(false);
        return child;
    }

    /// <summary>Index of a child, or -1.</summary>
    public int GetChildIndex(DisplayObject child) => _children.IndexOf(child);

    /// <summary>Moves a child to an index.</summary>
    public void SetChildIndex(DisplayObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) return;
        index = Math.Clamp(index, 0, _children.Count - 1);
        if (old == index) return;
        _children.RemoveAt(old);
        _children.Insert(index, child);
    }

    internal override DisplayObject? HitTest(Vector2 local)
    {
        if (!Visible || !Touchable) return null;
        bool inside = local.X >= 0 && local.Y >= 0 && local.X < Width && local.Y < Height;
        if (HitArea is { } area) return area.Contains(local) ? HitChildren(local) ?? this : null;
        if (ClipChildren && !inside) return null;
        var hit = HitChildren(local);
        if (hit is not null) return hit;
        return Opaque && inside ? this : null;
    }

    DisplayObject? HitChildren(Vector2 local)
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            if (!c.Visible || !c.Touchable) continue;
            if (!Matrix3x2.Invert(c.LocalMatrix, out var inverse)) continue;
            var hit = c.HitTest(Vector2.Transform(local, inverse));
            if (hit is not null) return hit;
        }
        return null;
    }

    protected override void DrawContent(UIDrawList list, in Matrix3x2 matrix, float alpha, bool grayed)
    {
        bool clip = ClipChildren && !list.WorldSpace;
        if (clip)
        {
            // Axis-aligned clip of the transformed rectangle's bounds.
            var a = Vector2.Transform(Vector2.Zero, matrix);
            var b = Vector2.Transform(new Vector2(Width, Height), matrix);
            var c = Vector2.Transform(new Vector2(Width, 0), matrix);
            var d = Vector2.Transform(new Vector2(0, Height), matrix);
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            list.PushClip(new Rect(x0, y0, x1 - x0, y1 - y0));
        }
        if (FairyBatching) list.BeginBatchGroup();
        DrawBackground(list, matrix, alpha, grayed);
        for (int i = 0; i < _children.Count; i++) _children[i].Draw(list, matrix, alpha, grayed);
        if (FairyBatching) list.EndBatchGroup();
        if (clip) list.PopClip();
    }

    /// <summary>What the container draws under its children (nothing by default).</summary>
    protected virtual void DrawBackground(UIDrawList list, in Matrix3x2 matrix, float alpha, bool grayed) { }

    internal override void NotifyStage(bool added)
    {
        base.NotifyStage(added);
        for (int i = 0; i < _children.Count; i++) _children[i].NotifyStage(added);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Dispose();
        base.Dispose();
    }
}
